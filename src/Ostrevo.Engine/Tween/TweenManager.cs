/*
 * Steps tweens once per Tick, by game or real time. Add only queues in _added, and the next Tick
 * moves the queue into _tweens, so callbacks can add tweens while the loop runs. Finished tweens
 * are skipped, then removed last.
 */
namespace Ostrevo.Engine;

/// <summary>Runs the tweens of one runtime.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly Clock _clock;
    public Action<Exception>? OnError { get; set; }

    public TweenManager(Clock clock) { _clock = clock; }

    public int Count => _tweens.Count(t => !t.Finished) + _added.Count(t => !t.Finished);

    /// <summary>
    /// With the last Tick in frame 7, a tween added in frame 8 before its Tick is skipped there and
    /// first steps in frame 9.
    /// </summary>
    private long _lastTickFrame;

    internal Tween Add(Tween t)
    {
        // a tween made inside a frame (in an update, a click) did not live through that frame's time
        if (_clock.Frame > _lastTickFrame) t.BornFrame = _clock.Frame;
        _added.Add(t);
        return t;
    }

    public void Tick()
    {
        _lastTickFrame = _clock.Frame;
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Finished || t.BornFrame == _clock.Frame) continue;
            // Without OnError the rethrow leaves later tweens unstepped and skips the removal
            // below.
            try { t.Step(t.Time == TimeKind.Game ? _clock.DeltaTime : _clock.RealDeltaTime); }
            catch (Exception e) { t.Cancel(); if (OnError != null) OnError(e); else throw; }
        }
        _tweens.RemoveAll(t => t.Finished);
    }

    public void CancelOwned(object owner)
    {
        // Entries stay listed until Tick removes them, so a step may call this mid-loop.
        foreach (var t in _tweens) if (t.Owner == owner || t.Target == owner) t.Cancel();
        foreach (var t in _added) if (t.Owner == owner || t.Target == owner) t.Cancel();
    }

    public bool IsTweening(object owner) =>
        _tweens.Any(t => !t.Finished && (t.Owner == owner || t.Target == owner)) ||
        _added.Any(t => !t.Finished && (t.Owner == owner || t.Target == owner));
}
