using System.Numerics;

namespace Ostrevo.Core;

/// <summary>Steady turning about the vertical axis at 100° a second.</summary>
public sealed class Rotate : AxisTurn
{
    protected override Vector3 Speed => new(0, 100f, 0);
}
