namespace Ostrevo.Platform;

/// <summary>A flag that other threads set and the frame loop takes with one atomic read-and-clear.</summary>
public sealed class AtomicFlag
{
    private int _v;
    public bool Value => Volatile.Read(ref _v) != 0;
    public void Set() => Interlocked.Exchange(ref _v, 1);
    public void Clear() => Interlocked.Exchange(ref _v, 0);
    /// <summary>Reads and clears in one step: true exactly once per <see cref="Set"/> taken.</summary>
    public bool Take() => Interlocked.Exchange(ref _v, 0) != 0;
}
