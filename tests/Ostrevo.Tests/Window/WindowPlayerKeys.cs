using Raylib_cs;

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
