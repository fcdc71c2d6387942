using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The store's update check on every sign-in answer: the desktop build is updated outside the game.</summary>
public static class InAppUpdateManager
{
    public static int Checks { get; set; }

    public static void CheckForAppUpdate()
    {
        Checks++;
        var log = Runtime.Current?.Services.Log;
        log?.Info("############# CheckForAppUpdate >>>>>>>>>>>");
        // no store update service on the desktop: the check answers that no update is available
        log?.Info("#### 1 APP UPDATE SUCCESS >>>>UpdateNotAvailable");
    }
}
