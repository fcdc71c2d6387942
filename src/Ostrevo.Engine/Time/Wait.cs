namespace Ostrevo.Engine;

/// <summary>Things a routine may yield.</summary>
public abstract class Wait
{
    internal abstract bool Ready(Scheduler s);
    internal virtual void Begin(Scheduler s) { }
    /// <summary>A condition that already holds lets the routine carry on in the same frame.</summary>
    internal virtual bool ContinuesAtOnce => false;

    /// <summary>Wait this many seconds of game time.</summary>
    public static Wait Seconds(double s) => new WaitTime(s, TimeKind.Game);
    /// <summary>Wait this many seconds of real time (not stopped by the game clock).</summary>
    public static Wait Realtime(double s) => new WaitTime(s, TimeKind.Real);
    public static Wait Until(Func<bool> condition) => new WaitCond(condition, true);
    public static Wait While(Func<bool> condition) => new WaitCond(condition, false);
    /// <summary>Wait for the next frame (yielding null does the same).</summary>
    public static Wait Frame() => new WaitFrames(1);
    /// <summary>Wait for a task to finish.</summary>
    public static Wait ForTask(Task t) => new WaitCond(() => t.IsCompleted, true);

    private sealed class WaitTime : Wait
    {
        private readonly double _len; private readonly TimeKind _kind; private double _due;
        public WaitTime(double len, TimeKind kind) { _len = len; _kind = kind; }
        internal override void Begin(Scheduler s) => _due = s.Clock.Now(_kind) + _len;
        internal override bool Ready(Scheduler s) => s.Clock.Now(_kind) >= _due - 1e-9;
    }

    private sealed class WaitCond : Wait
    {
        private readonly Func<bool> _f; private readonly bool _until;
        public WaitCond(Func<bool> f, bool until) { _f = f; _until = until; }
        internal override bool Ready(Scheduler s) => _f() == _until;
        internal override bool ContinuesAtOnce => true;
    }

    private sealed class WaitFrames : Wait
    {
        private readonly int _n; private long _target;
        public WaitFrames(int n) { _n = n; }
        internal override void Begin(Scheduler s) => _target = s.Clock.Frame + _n;
        internal override bool Ready(Scheduler s) => s.Clock.Frame >= _target;
    }
}
