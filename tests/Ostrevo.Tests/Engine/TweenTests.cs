/*
 * Checks tweens against a clock moved by hand: easing values, delays, loops, completion,
 * cancelling and failure. Each test starts a tween on the node built in the constructor, steps the
 * host, and reads either the node or a variable written by the tween's setter. The node sits at
 * the centre of the root, so its local X begins at 540.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class TweenTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _node;

    public TweenTests() { _node = _host.Root.CreateChild("N").At(0, 0, 100, 100); }

    /// <summary>
    /// The range 10 to 20 turns a curve value into 10 + 10 * value: OutBack's 1.0877 at half time
    /// must give about 20.88, and InBack's -0.0877 about 9.12. Results outside the range are
    /// therefore expected and must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]        // 1 - 2^-5
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]      // overshoots past the end
    [InlineData(Ease.InBack, 0.5, -0.0876975)]      // pulls back below the start
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.OutBounce, 0.9, 0.988)]
    public void Curves_give_these_values_on_the_manual_clock(Ease ease, double at, double expected)
    {
        float v = float.NaN;
        Tweens.Value(_node, 10, 20, 1, x => v = x).SetEase(ease);
        _host.Step(at);
        Kit.Near(10 + 10 * (float)expected, v, 0.01f);
    }

    public static TheoryData<Ease> Curves()
    {
        var d = new TheoryData<Ease>();
        // Punch swings about its start and comes back to it, so it can't meet the rule of ending
        // at 1.
        foreach (var e in Enum.GetValues<Ease>()) if (e != Ease.Punch) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        Assert.Equal(1f, Easing.Apply(ease, 1.5f));
    }

    /// <summary>
    /// The huge start values catch an end computed as start + (end - start). Floats near 1e7 are a
    /// whole unit apart, so 0.3 - 1e7 rounds to -1e7 and the sum would give 0 in place of 0.3.
    /// </summary>
    [Fact]
    public void A_tween_lands_exactly_on_its_target()
    {
        _node.AnchoredPosition = new Vector2(1e7f, -3e6f);
        Tweens.MoveLocal(_node, new Vector2(540.3f, 960.7f), 0.3f).SetEase(Ease.OutBounce);
        float v = 0;
        Tweens.Value(_node, 1e7f, 0.3f, 0.3f, x => v = x);
        _host.Step(0.5);
        Assert.Equal(new Vector2(540.3f, 960.7f), _node.LocalPosition);
        Assert.Equal(0.3f, v);
    }

    [Fact]
    public void Without_settings_a_tween_lasts_one_second_on_ease_out_expo()
    {
        var t = Tweens.Scale(_node, 3f);
        Assert.Equal(Ease.OutExpo, t.Curve);
        Assert.Equal(1f, t.Duration);
        Assert.Equal(TimeKind.Game, t.Time);
        _host.Step(0.5);
        Kit.Near(1 + 2 * 0.96875f, _node.Scale.X, 0.01f);
        Assert.False(t.Finished);
        _host.Step(0.51);
        Assert.True(t.Finished);
        Assert.Equal(new Vector2(3, 3), _node.Scale);
    }

    /// <summary>
    /// The start value is read when the delay ends, not when the tween is made. At 1.0 s the tween
    /// is 0.5 s into its run from 0 to 1000, hence 500; starting from 540 would give 770.
    /// </summary>
    [Fact]
    public void A_delayed_tween_starts_from_where_the_node_is_when_the_delay_ends()
    {
        var t = Tweens.MoveLocalX(_node, 1000, 1).SetDelay(0.5f).SetEase(Ease.Linear);
        _host.Step(0.4);
        Assert.Equal(540, _node.LocalPosition.X);
        _node.LocalPosition = new Vector2(0, _node.LocalPosition.Y); // moved while waiting
        _host.Step(0.6);
        Kit.Near(500, _node.LocalPosition.X, 2); // half way from 0
        _host.Step(1);
        Assert.True(t.Finished);
        Assert.Equal(1000, _node.LocalPosition.X);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_after_it()
    {
        Tween? made = null;
        float v = -1;
        // The ??= makes the tween on the first update only; later frames would otherwise start a
        // new one each time.
        _node.Add(new LifeProbe { OnUpdate = () => made ??= Tweens.Value(_node, 0, 1, 1, x => v = x).SetEase(Ease.Linear) });
        _host.Frame();
        Assert.NotNull(made);
        Assert.Equal(-1, v); // not stepped in the frame that made it
        _host.Step(0.5);
        Kit.Near(0.5f, v);
        _host.Step(0.5);
        Assert.True(made!.Finished);
    }

    /// <summary>
    /// Completion fires once whichever way the end is reached: CompleteNow on a finished tween does
    /// nothing, and a tween finished by CompleteNow is not stepped to a second completion.
    /// </summary>
    [Fact]
    public void Completion_is_called_once_and_CompleteNow_jumps_to_the_end()
    {
        int done = 0;
        var t = Tweens.Rotate(_node, 90, 0.5f).OnComplete(() => done++);
        _host.Step(2);
        Assert.Equal(1, done);
        t.CompleteNow();
        Assert.Equal(1, done);

        int jumped = 0;
        var u = Tweens.Rotate(_node, 180, 5f).OnComplete(() => jumped++);
        u.CompleteNow();
        Assert.Equal(180, _node.Rotation);
        Assert.Equal(1, jumped);
        _host.Step(0.1);
        Assert.Equal(1, jumped);
        Assert.Equal(180, _node.Rotation);
    }

    [Fact]
    public void Cancel_stops_where_it_is_without_the_completion_call()
    {
        bool done = false;
        var t = Tweens.MoveLocalX(_node, 0, 1).SetEase(Ease.Linear).OnComplete(() => done = true);
        _host.Step(0.5);
        var x = _node.LocalPosition.X;
        t.Cancel();
        _host.Step(1);
        Assert.Equal(x, _node.LocalPosition.X);
        Assert.False(done);
        Assert.True(t.Cancelled);
        Assert.False(Tweens.IsTweening(_node));
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_game_clock_is_stopped()
    {
        var real = Tweens.Alpha(_node, 0f, 0.5f).SetRealtime();
        var game = Tweens.Scale(_node, 2f, 0.5f);
        _host.Clock.TimeScale = 0;
        _host.Step(0.6);
        Assert.True(real.Finished);
        // The test never adds a CanvasGroup, yet the node must have one once the fade has run.
        Assert.Equal(0f, _node.Get<CanvasGroup>()!.Alpha);
        Assert.False(game.Finished);
        Assert.Equal(Vector2.One, _node.Scale);
    }

    /// <summary>
    /// The bounds lie on both sides of 1.5, so the scale must swing above and below its start and
    /// not merely grow and shrink back.
    /// </summary>
    [Fact]
    public void A_punch_shakes_the_scale_and_returns_to_where_it_began()
    {
        _node.Scale = new Vector2(1.5f, 1.5f);
        var t = Tweens.PunchScale(_node, new Vector2(0.3f, 0.3f), 0.5f);
        var seen = new List<float>();
        t.OnUpdate(_ => seen.Add(_node.Scale.X));
        _host.Step(0.6);
        Assert.True(seen.Max() > 1.6f && seen.Min() < 1.45f);
        Assert.Equal(new Vector2(1.5f, 1.5f), _node.Scale);
    }

    /// <summary>
    /// Each direction counts as one loop, so two loops last 2 s: at 1.5 s the value is half way
    /// back, at 5. CompleteNow must also end at 0, where the last loop ends, and not at the target
    /// 10.
    /// </summary>
    [Fact]
    public void Ping_pong_loops_go_back_and_end_at_the_start()
    {
        float v = 0;
        var t = Tweens.Value(_node, 0, 10, 1, x => v = x).SetEase(Ease.Linear).SetLoops(2, pingPong: true);
        _host.Step(1.5);
        Kit.Near(5, v, 0.2f);
        _host.Step(0.6);
        Assert.True(t.Finished);
        Assert.Equal(0, v);

        float w = -1;
        Tweens.Value(_node, 0, 10, 1, x => w = x).SetLoops(2, pingPong: true).CompleteNow();
        Assert.Equal(0, w);
    }

    [Fact]
    public void A_failing_tween_is_dropped_and_the_rest_go_on()
    {
        _host.Runtime.ThrowOnError = false;
        var bad = Tweens.Value(_node, 0, 1, 1, _ => throw new InvalidOperationException("bad setter"));
        var good = Tweens.Scale(_node, 2f, 0.2f);
        _host.Step(0.3);
        Assert.True(bad.Cancelled);
        Assert.True(good.Finished);
        // The step spans many frames, so a single error shows that the tween was dropped on its
        // first failure and not called again.
        Assert.Single(_host.Runtime.Errors);
    }
}
