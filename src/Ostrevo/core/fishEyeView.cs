using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>Shrinks its node with its distance from a centre: full size there, 80 % from 40 units on.</summary>
public sealed class fishEyeView : Behaviour
{
    public Node? center;
    public float range = 40f;

    public override void Update()
    {
        if (center == null || center.IsDestroyed) return;
        Node.Scale = new Vector2(ScaleAt(Vector2.Distance(Node.Position, center.Position), range));
    }

    /// <summary>The scale at a distance: 1 − 0.2 × min(d / range, 1), the distance rounded to two decimals.</summary>
    public static float ScaleAt(float distance, float range = 40f)
    {
        float d = MathF.Round(distance, 2, MidpointRounding.AwayFromZero);
        return 1f - 0.2f * Math.Min(d / range, 1f);
    }
}
