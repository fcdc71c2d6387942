using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>Short messages on the screen: durations 2 (2 s) and 3 (3.5 s).</summary>
public static class ToastHelper
{
    public static void ShowToast(string text, int duration) => Runtime.Current?.Services.Toast.Show(text, duration);
}
