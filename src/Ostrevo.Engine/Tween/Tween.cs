namespace Ostrevo.Engine;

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
