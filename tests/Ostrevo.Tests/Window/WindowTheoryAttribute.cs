/*
 * Marks a data-driven test that is skipped, with the environment's reason, when no window is
 * available.
 */
namespace Ostrevo.Tests.Window;

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!WindowEnvironment.Available) Skip = WindowEnvironment.SkipReason; }
}
