/*
 * Counts vibrations and ticks; only a vibration also writes a log entry.
 */
namespace Ostrevo.Engine;

public sealed class FakeHaptics : IHaptics
{
    private readonly ILog _log;
    public int Vibrations, Ticks;
    public FakeHaptics(ILog log) { _log = log; }
    public void Vibrate() { Vibrations++; _log.Info("vibrate"); }
    public void LightTick() { Ticks++; }
}
