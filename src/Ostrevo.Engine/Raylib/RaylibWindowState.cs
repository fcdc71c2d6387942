using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>Where the window stands on the desktop.</summary>
public interface IWindowState
{
    bool Focused { get; }
    bool Minimized { get; }
}

/// <summary>The window's state as raylib reports it.</summary>
public sealed class RaylibWindowState : IWindowState
{
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();
}
