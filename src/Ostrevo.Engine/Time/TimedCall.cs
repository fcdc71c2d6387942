namespace Ostrevo.Engine;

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
