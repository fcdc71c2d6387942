namespace Ostrevo.Engine;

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
