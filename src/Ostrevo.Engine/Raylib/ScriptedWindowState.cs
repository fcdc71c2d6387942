namespace Ostrevo.Engine;

/// <summary>A window state a test sets (as the window manager would).</summary>
public sealed class ScriptedWindowState : IWindowState
{
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
}
