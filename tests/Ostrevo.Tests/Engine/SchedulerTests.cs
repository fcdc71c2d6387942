/*
 * Checks the Scheduler that a headless host drives: named calls made once or repeatedly, routines
 * written as iterators, and how they behave on stalls, cancels, a stopped clock and errors. A test
 * registers work under an owner, moves time on and reads what the callbacks wrote to _log. Frame
 * advances by a single frame, however long, while Step spreads its time over several, which
 * decides how often repeating work runs. xUnit builds a new instance for each test, so host, owner
 * and log start fresh.
 */
using System.Collections;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class SchedulerTests
{
    private readonly HeadlessHost _host = new();
    private readonly object _owner = new();
    private readonly List<string> _log = new();
    private Scheduler S => _host.Runtime.Scheduler;

    [Fact]
    public void A_delayed_call_runs_once_when_due()
    {
        S.Invoke(_owner, "a", 0.5, () => _log.Add("a"));
        Assert.True(S.IsPending(_owner, "a"));
        _host.Step(0.45);
        Assert.Empty(_log);
        // Brings the total to 0.55, past the due time of 0.5.
        _host.Step(0.1);
        Assert.Equal(new[] { "a" }, _log);
        _host.Step(2);
        Assert.Single(_log);
        Assert.False(S.IsPending(_owner, "a"));
    }

    [Fact]
    public void A_repeating_call_keeps_its_beat()
    {
        var times = new List<double>();
        S.InvokeRepeating(_owner, "tick", 0.2, 0.3, () => times.Add(_host.Clock.GameTime));
        _host.Step(1.0);
        Assert.Equal(3, times.Count); // 0.2, 0.5, 0.8
        // The next beat would be 1.1, beyond the step. A call waits for a frame at or after its
        // beat, hence the tolerance.
        Kit.Near(0.8f, (float)times[2], 0.02f);

    }

    [Theory]
    [InlineData(1.0)]  // lands exactly on the next beat
    [InlineData(1.2)]
    [InlineData(3.0)]
    public void A_stall_runs_a_repeating_call_once_and_does_not_replay_missed_beats(double stall)
    {
        int runs = 0;
        S.InvokeRepeating(_owner, "tick", 0.5, 0.5, () => runs++);
        // With a stall of 1.2 the beats at 0.5 and 1.0 have both passed, yet the call runs once.
        // At 1.45 nothing more is due, and by 1.75 one further run is.
        _host.Frame(stall);
        Assert.Equal(1, runs);
        _host.Frame(0.25);
        Assert.Equal(1, runs);
        _host.Frame(0.3);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Cancel_by_name_leaves_the_owner_s_other_calls_and_cancel_all_leaves_other_owners()
    {
        var other = new object();
        S.Invoke(_owner, "a", 0.1, () => _log.Add("a"));
        S.InvokeRepeating(_owner, "b", 0.1, 0.1, () => _log.Add("b"));
        // Has the same name under another owner, to show that a name counts only within its owner.
        S.Invoke(other, "a", 0.1, () => _log.Add("other a"));
        S.Cancel(_owner, "a");
        Assert.False(S.IsPending(_owner, "a"));
        Assert.True(S.IsPending(other, "a"));
        // Long enough for the beat at 0.1 but not for the one at 0.2, so "b" is logged once.
        _host.Step(0.15);
        Assert.Equal(new[] { "b", "other a" }, _log);

        S.CancelAll(_owner);
        Assert.Equal(0, S.PendingCount(_owner));
        _host.Step(1);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void Calls_run_in_due_order_then_creation_order_and_a_call_may_make_a_due_call()
    {
        S.Invoke(_owner, "late", 0.3, () => _log.Add("late"));
        S.Invoke(_owner, "first", 0.2, () => _log.Add("first"));
        S.Invoke(_owner, "second", 0.2, () =>
        {
            _log.Add("second");
            // Made while the frame is already running its calls; a delay of 0 still gets it into
            // that same frame.
            S.Invoke(_owner, "now", 0, () => _log.Add("now"));
        });
        // Due together with "first" and "second", so cancelling by handle must drop this call
        // alone.
        var handle = S.Invoke(_owner, "dropped", 0.2, () => _log.Add("dropped"));
        handle.Cancel();
        _host.Frame(0.5); // all due in one frame; "now" is due at 0.5, after "late"
        Assert.Equal(new[] { "first", "second", "late", "now" }, _log);
    }

    [Fact]
    public void A_stopped_game_clock_holds_game_time_work_but_not_real_time_work()
    {
        var node = _host.Root.CreateChild("N");
        S.Invoke(_owner, "game", 0.5, () => _log.Add("game call"));
        S.Invoke(_owner, "real", 0.5, () => _log.Add("real call"), TimeKind.Real);
        S.StartRoutine(_owner, Waiter(Wait.Seconds(0.5), "game routine"));
        S.StartRoutine(_owner, Waiter(Wait.Realtime(0.5), "real routine"));
        var gameTween = Tweens.MoveLocalX(node, 100, 0.5f).SetEase(Ease.Linear);
        var realTween = Tweens.Value(node, 0, 1, 0.5f, _ => { }).SetRealtime().OnComplete(() => _log.Add("real tween"));

        // Set before any frame runs, so game time stays at 0 while real time goes on.
        _host.Clock.TimeScale = 0;
        _host.Step(1);
        // Sorted, because the order between calls, routines and tweens is not what this test is
        // about.
        Assert.Equal(new[] { "real call", "real routine", "real tween" }, _log.Order());
        // Still the x at which the node started, so the tween on game time has not moved it.
        Assert.Equal(540, node.LocalPosition.X);
        Assert.False(gameTween.Finished);
        Assert.True(realTween.Finished);

        _host.Clock.TimeScale = 0.5f; // half speed: 0.5 s of game time takes a second
        // 0.9 s at half speed is 0.45 of game time, short of 0.5; the next step brings it to
        // 0.525.
        _host.Step(0.9);
        Assert.Equal(3, _log.Count);
        _host.Step(0.15);
        Assert.Contains("game call", _log);
        Assert.Contains("game routine", _log);
        Assert.Equal(100, node.LocalPosition.X);
    }

    private IEnumerator Waiter(Wait w, string name)
    {
        // The name is logged only after the wait, so the entry marks when the wait ended.
        yield return w;
        _log.Add(name);
    }

    [Fact]
    public void Routines_run_to_their_first_wait_at_once_and_resume_on_frames_times_and_conditions()
    {
        bool open = false;
        IEnumerator Body()
        {
            _log.Add("start");
            yield return null;
            _log.Add("next frame");
            yield return Wait.Frame();
            _log.Add("frame after");
            yield return Wait.Until(() => open);
            _log.Add("opened");
            yield return Wait.Until(() => true); // already true: no frame lost
            yield return Wait.Seconds(1);
            _log.Add("a second later");
        }
        // The body runs up to its first yield inside this call, so "start" is there before any
        // frame.
        var r = S.StartRoutine(_owner, Body());
        Assert.Equal(new[] { "start" }, _log);
        _host.Frame();
        Assert.Equal("next frame", _log[^1]);
        _host.Frame();
        Assert.Equal("frame after", _log[^1]);
        _host.Step(0.5);
        Assert.Equal(3, _log.Count);
        // The condition is looked at when a frame runs, so the routine moves on only with the next
        // Frame.
        open = true;
        _host.Frame();
        Assert.Equal("opened", _log[^1]);
        // The second counts from the frame that saw the open flag: 0.95 is too short, 1.05 is
        // enough.
        _host.Step(0.95);
        Assert.Equal(4, _log.Count);
        _host.Step(0.1);
        Assert.Equal("a second later", _log[^1]);
        Assert.True(r.Finished);
        Assert.Equal(0, S.RunningRoutines(_owner));
    }

    [Fact]
    public void Nested_iterators_and_awaited_routines_finish_before_the_caller_goes_on()
    {
        IEnumerator Inner(string name)
        {
            _log.Add(name + " in");
            yield return Wait.Seconds(0.2);
            _log.Add(name + " out");
        }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of this routine, while the later yield waits
            // for a routine started on its own; both hold the caller back.
            yield return Inner("nested");
            _log.Add("after nested");
            yield return S.StartRoutine(_owner, Inner("awaited"));
            _log.Add("after awaited");
        }
        S.StartRoutine(_owner, Outer());
        // The two inner waits take about 0.4 s together, so one second covers the whole chain.
        _host.Step(1);
        Assert.Equal(new[] { "nested in", "nested out", "after nested", "awaited in", "awaited out", "after awaited" }, _log);
    }

    [Fact]
    public void Stopping_routines_one_or_all_of_an_owner()
    {
        var node = _host.Root.CreateChild("N");
        var b = node.Add(new LifeProbe());
        // Logs once at the start and once a frame without end, so only a stop keeps it quiet.
        IEnumerator Count(string name) { while (true) { _log.Add(name); yield return null; } }
        var one = b.StartCoroutine(Count("one"));
        b.StartCoroutine(Count("two"));
        b.StopCoroutine(one);
        _host.Frame();
        // The first two entries come from the starts; the frame adds only the routine that was not
        // stopped.
        Assert.Equal(new[] { "one", "two", "two" }, _log);
        b.StopAllCoroutines();
        _host.Frame();
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void One_failing_call_routine_or_update_does_not_stop_the_others()
    {
        // The host starts with this on, which would turn the first failure into an exception out
        // of the step.
        _host.Runtime.ThrowOnError = false;
        S.Invoke(_owner, "a", 0.1, () => _log.Add("a"));
        S.Invoke(_owner, "bad", 0.1, () => throw new InvalidOperationException("call broke"));
        S.Invoke(_owner, "c", 0.1, () => _log.Add("c"));
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var bad = S.StartRoutine(_owner, Bad());
        S.StartRoutine(_owner, Waiter(Wait.Seconds(0.1), "routine"));
        var n = _host.Root.CreateChild("N");
        // Sits on the same node as the good probe, so a failure that stopped the node's other
        // behaviours would show.
        n.Add(new LifeProbe { OnUpdate = () => throw new InvalidOperationException("update broke") });
        var good = n.Add(new LifeProbe());

        _host.Step(0.2);

        Assert.Equal(new[] { "a", "c", "routine" }, _log);
        Assert.True(bad.Finished);
        Assert.Contains(good.Journal, j => j == ".Update");
        // The failing update can throw on each frame of the step, so repeated messages are folded
        // into one.
        var messages = _host.Runtime.Errors.Select(e => e.Message).Distinct().ToList();
        Assert.Contains("call broke", messages);
        Assert.Contains("routine broke", messages);
        Assert.Contains("update broke", messages);
        Assert.True(((MemoryLog)_host.Services.Log).Contains("call broke"));
    }

    [Fact]
    public void Tests_can_make_failures_fatal()
    {
        Assert.True(_host.Runtime.ThrowOnError);
        // A delay of 0 makes the call due on the next frame, not inside Invoke.
        S.Invoke(_owner, "bad", 0, () => throw new InvalidOperationException("boom"));
        // Failures come out of the frame wrapped in an AggregateException, with the call's own
        // exception inside.
        var e = Assert.Throws<AggregateException>(() => _host.Frame());
        Assert.Equal("boom", e.InnerException!.Message);
        _host.Frame(); // the failed call is gone
    }
}
