namespace Ostrevo.Engine.Desktop;

/// <summary>A desktop has no vibration motor: each request is a log line.</summary>
public sealed class DesktopHaptics : IHaptics
{
    private readonly ILog _log;
    public DesktopHaptics(ILog log) { _log = log; }
    public void Vibrate() => _log.Info("Haptics: vibrate");
    public void LightTick() => _log.Write(LogLevel.Trace, "Haptics: light tick");
}
