namespace Ostrevo.Tests.Practice;

/// <summary>A random source that always answers the same number, held inside the range asked for.</summary>
internal sealed class FixedRandom(int value) : Random
{
    public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
    public override int Next(int maxValue) => Next(0, maxValue);
    public override int Next() => value;
}
