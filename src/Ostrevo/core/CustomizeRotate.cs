using System.Numerics;

namespace Ostrevo.Core;

/// <summary>Steady turning about the chosen axes at <see cref="speed"/> × 100° a second.</summary>
public sealed class CustomizeRotate : AxisTurn
{
    public bool isXAxis, isYAxis = true, isZAxis;
    public float speed = 1f;

    protected override Vector3 Speed => new(isXAxis ? speed * 100f : 0, isYAxis ? speed * 100f : 0, isZAxis ? speed * 100f : 0);
}
