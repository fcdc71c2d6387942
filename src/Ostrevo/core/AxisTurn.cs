using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// Turning about three axes, shown on a flat screen: the turn about the facing axis is the node's
/// rotation, a turn about the vertical axis narrows the node (cosine of the angle), one about the
/// horizontal axis flattens it.
/// </summary>
public abstract class AxisTurn : Behaviour
{
    /// <summary>Current angles in degrees about x, y and z.</summary>
    public Vector3 angle;
    private Vector2 _baseScale = Vector2.One;

    protected override void Start()
    {
        _baseScale = Node.Scale;
        // the screen's y axis points down, so a counter-clockwise angle is a negative rotation
        angle = new Vector3(0, 0, -Node.Rotation);
    }

    /// <summary>Degrees per second about each axis.</summary>
    protected abstract Vector3 Speed { get; }

    public override void Update()
    {
        angle += Speed * Runtime.Clock.DeltaTime;
        angle = new Vector3(angle.X % 360f, angle.Y % 360f, angle.Z % 360f);
        Node.Rotation = -angle.Z;
        Node.Scale = new Vector2(_baseScale.X * MathF.Cos(angle.Y * MathF.PI / 180f), _baseScale.Y * MathF.Cos(angle.X * MathF.PI / 180f));
    }
}
