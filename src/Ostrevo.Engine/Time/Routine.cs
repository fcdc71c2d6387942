using System.Collections;

namespace Ostrevo.Engine;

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
