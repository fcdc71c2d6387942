using System.Collections;

namespace Ostrevo.Engine;

public enum TimeKind { Game, Real }

/// <summary>
/// The frame clock. Real time always advances; game time advances by real time times <see cref="TimeScale"/>
/// (0 stops it). Tests drive it by hand through the host.
/// </summary>
public sealed class Clock
{
    public double RealTime { get; private set; }
    public double GameTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public long Frame { get; private set; }

    public void Advance(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        RealDeltaTime = (float)realSeconds;
        DeltaTime = (float)(realSeconds * Math.Max(0f, TimeScale));
        RealTime += realSeconds;
        GameTime += DeltaTime;
        Frame++;
    }

    public double Now(TimeKind kind) => kind == TimeKind.Game ? GameTime : RealTime;
}

/// <summary>A delayed or repeating call; cancel it by handle or by owner and name.</summary>
public sealed class TimedCall
{
    internal object Owner = null!;
    internal string Name = "";
    internal double Due;
    internal double Interval; // 0 = once
    internal TimeKind Kind;
    internal Action Action = null!;
    internal long Seq;
    public bool Cancelled { get; internal set; }
    public void Cancel() => Cancelled = true;
}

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

/// <summary>A running routine (a C# iterator). Nested iterators run as sub-routines.</summary>
public sealed class Routine
{
    internal object Owner = null!;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal long StartFrame;
    public bool Finished { get; internal set; }
    public void Stop() => Finished = true;
}

/// <summary>
/// Every timed thing of the game: delayed and repeating calls by owner and name, and routines.
/// Calls run in due order; equal due times run in the order they were made.
/// </summary>
public sealed class Scheduler
{
    private readonly List<TimedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private long _seq;

    public Clock Clock { get; }
    /// <summary>Reports an exception thrown by a call or routine; the scheduler carries on.</summary>
    public Action<Exception>? OnError { get; set; }

    public Scheduler(Clock clock) { Clock = clock; }

    public TimedCall Invoke(object owner, string name, double seconds, Action action, TimeKind kind = TimeKind.Game)
    {
        var c = new TimedCall { Owner = owner, Name = name, Due = Clock.Now(kind) + Math.Max(0, seconds), Kind = kind, Action = action, Seq = ++_seq };
        _calls.Add(c);
        return c;
    }

    public TimedCall InvokeRepeating(object owner, string name, double first, double every, Action action, TimeKind kind = TimeKind.Game)
    {
        var c = Invoke(owner, name, first, action, kind);
        c.Interval = Math.Max(1e-4, every);
        return c;
    }

    public void Cancel(object owner, string name)
    {
        foreach (var c in _calls) if (c.Owner == owner && c.Name == name) c.Cancelled = true;
    }

    public void CancelAll(object owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    public bool IsPending(object owner, string name)
    {
        foreach (var c in _calls) if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    public int PendingCount(object owner)
    {
        int n = 0;
        foreach (var c in _calls) if (!c.Cancelled && c.Owner == owner) n++;
        return n;
    }

    public Routine StartRoutine(object owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, StartFrame = Clock.Frame };
        r.Stack.Push(body);
        _routines.Add(r);
        Step(r); // runs synchronously up to its first yield, like an engine coroutine
        return r;
    }

    public void StopRoutines(object owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Finished = true;
    }

    public int RunningRoutines(object owner) => _routines.Count(r => !r.Finished && r.Owner == owner);

    /// <summary>Cancels calls and routines of this owner.</summary>
    public void CancelOwned(object owner)
    {
        CancelAll(owner);
        StopRoutines(owner);
    }

    /// <summary>Runs everything that is due after the clock advanced.</summary>
    public void Tick()
    {
        // Calls: repeatedly take the earliest due one, so a call made by a call in this tick
        // that is already due also runs, and order is by due time then creation.
        int guard = 0;
        while (guard++ < 100000)
        {
            TimedCall? next = null;
            foreach (var c in _calls)
            {
                if (c.Cancelled) continue;
                if (Clock.Now(c.Kind) + 1e-9 < c.Due) continue;
                if (next == null || c.Due < next.Due || (c.Due == next.Due && c.Seq < next.Seq)) next = c;
            }
            if (next == null) break;
            if (next.Interval > 0)
            {
                next.Due += next.Interval;
                // a stall does not replay missed beats: one run per tick at most, the next a full beat on
                if (next.Due <= Clock.Now(next.Kind) + 1e-9) next.Due = Clock.Now(next.Kind) + next.Interval;
                next.Seq = ++_seq;
            }
            else next.Cancelled = true;
            try { next.Action(); } catch (Exception e) { Report(e); }
        }
        _calls.RemoveAll(c => c.Cancelled);

        foreach (var r in _routines.ToArray())
        {
            if (r.Finished) continue;
            if (r.StartFrame == Clock.Frame && r.Waiting == null) continue; // started this frame and already stepped
            if (r.Waiting != null && !r.Waiting.Ready(this)) continue;
            r.Waiting = null;
            Step(r);
        }
        _routines.RemoveAll(r => r.Finished);
    }

    private void Step(Routine r)
    {
        int guard = 0;
        while (!r.Finished && r.Stack.Count > 0 && guard++ < 10000)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { r.Finished = true; Report(e); return; }
            if (r.Finished) return;
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.Waiting = Wait.Frame(); r.Waiting.Begin(this); return;
                case Wait w:
                    w.Begin(this);
                    if (w.ContinuesAtOnce && w.Ready(this)) continue;
                    r.Waiting = w; return;
                case IEnumerator sub:
                    r.Stack.Push(sub); continue;
                case Routine other:
                    r.Waiting = Wait.Until(() => other.Finished); return;
                default:
                    r.Waiting = Wait.Frame(); r.Waiting.Begin(this); return;
            }
        }
        if (r.Stack.Count == 0) r.Finished = true;
    }

    private void Report(Exception e)
    {
        if (OnError != null) OnError(e); else throw new AggregateException("unhandled in scheduled code", e);
    }

    public int CallCount => _calls.Count(c => !c.Cancelled);
    public int RoutineCount => _routines.Count(r => !r.Finished);
}
