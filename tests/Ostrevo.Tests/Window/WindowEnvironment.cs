namespace Ostrevo.Tests.Window;

/// <summary>Whether window tests can run here, and why not.</summary>
public static class WindowEnvironment
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string SkipReason =
        "no X display (DISPLAY is unset): window tests need one; ./test.sh runs them under xvfb-run";
}
