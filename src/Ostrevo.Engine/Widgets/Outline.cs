using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>A coloured outline around the rectangle; it follows the rounded corners of the node's panel.</summary>
public sealed class Outline : Component
{
    public Color Color = Color.Black;
    public float Thickness = 3;
    /// <summary>Corner radius; when unset, the radius of the node's plain colour image.</summary>
    public float? Radius;

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        var c = Color.WithAlpha(Color.Alpha * ctx.Alpha);
        var rect = ctx.Rect;
        float radius = Math.Min(Radius ?? Node.Get<Image>()?.CornerRadius ?? 0, Math.Min(rect.W, rect.H) / 2);
        if (radius <= 0.5f)
        {
            var q = ctx.Corners(rect);
            r.DrawLine(q.TL, q.TR, Thickness, c);
            r.DrawLine(q.TR, q.BR, Thickness, c);
            r.DrawLine(q.BR, q.BL, Thickness, c);
            r.DrawLine(q.BL, q.TL, Thickness, c);
            return;
        }
        // straight sides between the corners, each corner as a short polyline of its arc
        const int steps = 6;
        var centres = new[]
        {
            new Vector2(rect.Right - radius, rect.Y + radius), new Vector2(rect.Right - radius, rect.Bottom - radius),
            new Vector2(rect.X + radius, rect.Bottom - radius), new Vector2(rect.X + radius, rect.Y + radius),
        };
        var world = ctx.World;
        Vector2 Point(int corner, int step)
        {
            float a = (-90 + corner * 90 + step * 90f / steps) * MathF.PI / 180f;
            var local = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            return Vector2.Transform(local, world);
        }
        Vector2? prev = null;
        Vector2 first = default;
        for (int corner = 0; corner < 4; corner++)
            for (int step = 0; step <= steps; step++)
            {
                var p = Point(corner, step);
                if (prev is Vector2 q) r.DrawLine(q, p, Thickness, c);
                else first = p;
                prev = p;
            }
        if (prev is Vector2 last) r.DrawLine(last, first, Thickness, c);
    }
}
