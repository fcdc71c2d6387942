using System.Numerics;

namespace Ostrevo.Engine;

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>0 → 1 → 0 shake used by punch tweens.</summary>
    Punch,
}

public static class Easing
{
    private const float Back = 1.70158f;

    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return MathF.Pow(t, 5);
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
            {
                const float c2 = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.InElastic:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
            {
                if (t == 0 || t == 1) return t;
                const float c5 = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.Punch:
                // a damped oscillation that starts and ends at 0
                return t >= 1 ? 0 : MathF.Sin(t * MathF.PI * 4) * (1 - t);
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// One running tween. Made through <see cref="Tweens"/>; configure with the fluent setters right after creation
/// (they take effect from the next frame). A tween naming no curve uses ease-out-expo and lasts 1 s, on game time.
/// </summary>
public sealed class Tween
{
    public const float DefaultDuration = 1f;
    public const Ease DefaultEase = Ease.OutExpo;

    internal object? Owner;
    internal object? Target;            // the node animated; cancels the tween as an owner does
    internal Action<float>? Apply;      // eased progress 0..1 (or punch shape)
    internal Action? Begin;             // captures the start value when the tween starts
    internal double Elapsed;
    internal long BornFrame = -1;       // made during this frame, after the clock moved: no time of it
    internal bool Started;
    public float Duration { get; private set; } = DefaultDuration;
    public float Delay { get; private set; }
    public Ease Curve { get; private set; } = DefaultEase;
    public TimeKind Time { get; private set; } = TimeKind.Game;
    public bool Finished { get; internal set; }
    public bool Cancelled { get; private set; }
    public int Loops { get; private set; } = 1; // -1 forever
    public bool PingPong { get; private set; }
    internal Action? Complete;
    internal Action<float>? UpdateCb;
    internal float Speed;

    public Tween SetEase(Ease e) { Curve = e; return this; }
    public Tween SetDuration(float s) { Duration = Math.Max(0, s); return this; }
    public Tween SetDelay(float s) { Delay = Math.Max(0, s); return this; }
    public Tween SetRealtime(bool real = true) { Time = real ? TimeKind.Real : TimeKind.Game; return this; }
    public Tween OnComplete(Action a) { Complete += a; return this; }
    /// <summary>Called every step with the eased progress.</summary>
    public Tween OnUpdate(Action<float> a) { UpdateCb += a; return this; }
    /// <summary>Repeat the tween; -1 repeats for ever. With ping-pong every other pass runs backwards.</summary>
    public Tween SetLoops(int loops, bool pingPong = false) { Loops = loops; PingPong = pingPong; return this; }
    /// <summary>Ties the tween to an owner that cancels it when destroyed (the target node is always an owner).</summary>
    public Tween SetOwner(object owner) { Owner = owner; return this; }

    /// <summary>Stops the tween where it is; no completion call.</summary>
    public void Cancel() { Cancelled = true; Finished = true; }

    /// <summary>Jumps to the end and runs the completion call.</summary>
    public void CompleteNow()
    {
        if (Finished) return;
        if (!Started) { Started = true; Begin?.Invoke(); }
        // an even number of ping-pong passes ends back at the start, as running them out would
        float v = Easing.Apply(Curve, PingPong && Loops >= 0 && Loops % 2 == 0 ? 0 : 1);
        Apply?.Invoke(v);
        UpdateCb?.Invoke(v);
        Finished = true;
        Complete?.Invoke();
    }

    internal void Step(double dt)
    {
        if (Finished) return;
        Elapsed += dt;
        if (Elapsed < Delay) return;
        if (!Started) { Started = true; Begin?.Invoke(); }
        double run = Elapsed - Delay;
        float raw;
        bool done = false;
        if (Duration <= 0) { raw = 1; done = Loops >= 0; }
        else
        {
            double passes = run / Duration;
            if (Loops >= 0 && passes >= Loops) { raw = 1; done = true; if (PingPong && Loops % 2 == 0) raw = 0; }
            else
            {
                int pass = (int)Math.Floor(passes);
                raw = (float)(passes - pass);
                if (PingPong && pass % 2 == 1) raw = 1 - raw;
            }
        }
        float v = Easing.Apply(Curve, raw);
        Apply?.Invoke(v);
        UpdateCb?.Invoke(v);
        if (done) { Finished = true; Complete?.Invoke(); }
    }
}

/// <summary>Runs the tweens of one runtime.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly Clock _clock;
    public Action<Exception>? OnError { get; set; }

    public TweenManager(Clock clock) { _clock = clock; }

    public int Count => _tweens.Count(t => !t.Finished) + _added.Count(t => !t.Finished);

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
            try { t.Step(t.Time == TimeKind.Game ? _clock.DeltaTime : _clock.RealDeltaTime); }
            catch (Exception e) { t.Cancel(); if (OnError != null) OnError(e); else throw; }
        }
        _tweens.RemoveAll(t => t.Finished);
    }

    public void CancelOwned(object owner)
    {
        foreach (var t in _tweens) if (t.Owner == owner || t.Target == owner) t.Cancel();
        foreach (var t in _added) if (t.Owner == owner || t.Target == owner) t.Cancel();
    }

    public bool IsTweening(object owner) =>
        _tweens.Any(t => !t.Finished && (t.Owner == owner || t.Target == owner)) ||
        _added.Any(t => !t.Finished && (t.Owner == owner || t.Target == owner));
}

/// <summary>Factory of the tweens the game uses. Each targets a node, which owns the tween.</summary>
public static class Tweens
{
    // At the end of a curve the value is the target itself, not a float sum that misses it by a hair.
    private static float L(float from, float to, float v) => v == 1f ? to : from + (to - from) * v;
    private static Vector2 L(Vector2 from, Vector2 to, float v) => v == 1f ? to : Vector2.Lerp(from, to, v);

    private static TweenManager Mgr(Node? n) => (n?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime")).Tweens;

    private static Tween Make(Node node, float duration, Action begin, Action<float> apply)
    {
        var t = new Tween { Owner = node, Target = node, Begin = begin, Apply = apply };
        t.SetDuration(duration);
        return Mgr(node).Add(t);
    }

    /// <summary>Moves the node's pivot in world space.</summary>
    public static Tween Move(Node node, Vector2 to, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.Position, v => node.Position = L(from, to, v));
    }

    /// <summary>Moves the node in its parent's space.</summary>
    public static Tween MoveLocal(Node node, Vector2 to, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.LocalPosition, v => node.LocalPosition = L(from, to, v));
    }

    public static Tween MoveX(Node node, float x, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.Position, v => node.Position = new Vector2(L(from.X, x, v), node.Position.Y));
    }

    public static Tween MoveLocalX(Node node, float x, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.LocalPosition, v => node.LocalPosition = new Vector2(L(from.X, x, v), node.LocalPosition.Y));
    }

    public static Tween MoveLocalY(Node node, float y, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.LocalPosition, v => node.LocalPosition = new Vector2(node.LocalPosition.X, L(from.Y, y, v)));
    }

    public static Tween Scale(Node node, Vector2 to, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        return Make(node, duration, () => from = node.Scale, v => node.Scale = L(from, to, v));
    }

    public static Tween Scale(Node node, float to, float duration = Tween.DefaultDuration) => Scale(node, new Vector2(to, to), duration);

    /// <summary>Turns to an absolute rotation in degrees.</summary>
    public static Tween Rotate(Node node, float toDegrees, float duration = Tween.DefaultDuration)
    {
        float from = 0;
        return Make(node, duration, () => from = node.Rotation, v => node.Rotation = L(from, toDegrees, v));
    }

    /// <summary>Turns by an amount of degrees from wherever the node is when the tween starts.</summary>
    public static Tween RotateBy(Node node, float degrees, float duration = Tween.DefaultDuration)
    {
        float from = 0;
        return Make(node, duration, () => from = node.Rotation, v => node.Rotation = from + degrees * v);
    }

    /// <summary>A float from one value to another, handed to a setter every step.</summary>
    public static Tween Value(Node owner, float from, float to, float duration, Action<float> set) =>
        Make(owner, duration, () => { }, v => set(L(from, to, v)));

    /// <summary>A vector from one value to another.</summary>
    public static Tween Value(Node owner, Vector2 from, Vector2 to, float duration, Action<Vector2> set) =>
        Make(owner, duration, () => { }, v => set(L(from, to, v)));

    /// <summary>Fades the node's canvas group (added when missing) to an alpha.</summary>
    public static Tween Alpha(Node node, float to, float duration = Tween.DefaultDuration)
    {
        var g = node.GetOrAdd<CanvasGroup>();
        float from = 0;
        return Make(node, duration, () => from = g.Alpha, v => g.Alpha = L(from, to, v));
    }

    /// <summary>Fades from a given alpha to another.</summary>
    public static Tween Alpha(Node node, float from, float to, float duration)
    {
        var g = node.GetOrAdd<CanvasGroup>();
        return Make(node, duration, () => g.Alpha = from, v => g.Alpha = L(from, to, v));
    }

    /// <summary>Fades an image or text colour's alpha.</summary>
    public static Tween ColorAlpha(Graphic g, float to, float duration = Tween.DefaultDuration)
    {
        float from = 0;
        return Make(g.Node, duration, () => from = g.Color.Alpha, v => g.Color = g.Color.WithAlpha(L(from, to, v)));
    }

    public static Tween Color(Graphic g, Color to, float duration = Tween.DefaultDuration)
    {
        Color from = default;
        return Make(g.Node, duration, () => from = g.Color, v => g.Color = Engine.Color.Lerp(from, to, v));
    }

    /// <summary>A scale shake around the current scale that ends where it began.</summary>
    public static Tween PunchScale(Node node, Vector2 punch, float duration = Tween.DefaultDuration)
    {
        Vector2 from = default;
        var t = Make(node, duration, () => from = node.Scale, v => node.Scale = from + punch * v);
        t.SetEase(Ease.Punch);
        return t;
    }

    /// <summary>Waits, then calls: a tween with nothing to animate.</summary>
    public static Tween DelayedCall(Node owner, float seconds, Action a)
    {
        var t = Make(owner, seconds, () => { }, _ => { });
        t.SetEase(Ease.Linear).OnComplete(a);
        return t;
    }

    public static void CancelAll(Node node) => Mgr(node).CancelOwned(node);
    public static bool IsTweening(Node node) => Mgr(node).IsTweening(node);
}
