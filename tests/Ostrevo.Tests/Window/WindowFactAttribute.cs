namespace Ostrevo.Tests.Window;

/// <summary>A test that needs the window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!WindowEnvironment.Available) Skip = WindowEnvironment.SkipReason; }
}
