using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;
using Ostrevo.Tests.Support;
using Raylib_cs;
using Color = Ostrevo.Engine.Color;

namespace Ostrevo.Tests.Window;

internal static class WindowPlayerKeys
{
    /// <summary>One press of Escape, the back key, as the window's keyboard gives it.</summary>
    public static void Escape(this WindowPlayer p)
    {
        p.Input.Pressed.Add(KeyboardKey.Escape);
        p.Frame();
        p.Input.Down.Remove(KeyboardKey.Escape);
        p.Settle(2);
    }
}
