using System.Collections;

namespace Ostrevo.Engine;

public enum TimeKind { Game, Real }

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
