using System.Numerics;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// A set of closed outlines in pixel coordinates (y down), filled with the non-zero rule.
/// Every helper adds its outline turning the same way, so overlapping shapes unite; pass
/// <c>hole: true</c> to add one turning the other way, which cuts it out of what it overlaps.
/// </summary>
public sealed class Shape
{
    private readonly List<Vector2[]> _contours = new();

    internal IReadOnlyList<Vector2[]> Contours => _contours;

    public bool IsEmpty => _contours.Count == 0;

    /// <summary>Adds a closed polygon (at least three points).</summary>
    public Shape AddPolygon(IEnumerable<Vector2> points, bool hole = false)
    {
        var pts = points.ToArray();
        if (pts.Length < 3) return this;
        if ((SignedArea(pts) < 0) != hole) Array.Reverse(pts);
        _contours.Add(pts);
        return this;
    }

    public Shape AddRect(float x, float y, float w, float h, bool hole = false) =>
        AddPolygon([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)], hole);

    public Shape AddRoundedRect(float x, float y, float w, float h, float radius, bool hole = false)
    {
        float r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        if (r < 0.01f) return AddRect(x, y, w, h, hole);
        int n = Segments(r) / 4 + 1;
        var pts = new List<Vector2>(n * 4);
        Corner(pts, x + w - r, y + r, r, -90, n);
        Corner(pts, x + w - r, y + h - r, r, 0, n);
        Corner(pts, x + r, y + h - r, r, 90, n);
        Corner(pts, x + r, y + r, r, 180, n);
        return AddPolygon(pts, hole);

        static void Corner(List<Vector2> pts, float cx, float cy, float r, float startDeg, int n)
        {
            for (int i = 0; i <= n; i++)
            {
                float a = (startDeg + 90f * i / n) * MathF.PI / 180f;
                pts.Add(new(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
            }
        }
    }

    public Shape AddEllipse(float cx, float cy, float rx, float ry, bool hole = false)
    {
        int n = Segments(Math.Max(rx, ry));
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return AddPolygon(pts, hole);
    }

    public Shape AddCircle(float cx, float cy, float r, bool hole = false) => AddEllipse(cx, cy, r, r, hole);

    /// <summary>
    /// A band between two radii from <paramref name="startDeg"/> (0 = right, clockwise on screen)
    /// through <paramref name="sweepDeg"/>; a sweep of 360 or more is a whole ring.
    /// </summary>
    public Shape AddArcBand(float cx, float cy, float outer, float inner, float startDeg, float sweepDeg, bool roundEnds = false)
    {
        if (sweepDeg >= 360f)
        {
            AddCircle(cx, cy, outer);
            if (inner > 0) AddCircle(cx, cy, inner, hole: true);
            return this;
        }
        int n = Math.Max(2, (int)(Segments(outer) * sweepDeg / 360f));
        var pts = new List<Vector2>(2 * n + 2);
        for (int i = 0; i <= n; i++) pts.Add(Polar(cx, cy, outer, startDeg + sweepDeg * i / n));
        for (int i = n; i >= 0; i--) pts.Add(Polar(cx, cy, inner, startDeg + sweepDeg * i / n));
        AddPolygon(pts);
        if (roundEnds)
        {
            float mid = (outer + inner) / 2, half = (outer - inner) / 2;
            var a = Polar(cx, cy, mid, startDeg);
            var b = Polar(cx, cy, mid, startDeg + sweepDeg);
            AddCircle(a.X, a.Y, half);
            AddCircle(b.X, b.Y, half);
        }
        return this;
    }

    /// <summary>A straight stroke of a width, with round ends when asked.</summary>
    public Shape AddLine(Vector2 a, Vector2 b, float width, bool roundEnds = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f)
        {
            if (roundEnds) AddCircle(a.X, a.Y, width / 2);
            return this;
        }
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        AddPolygon([a + n, b + n, b - n, a - n]);
        if (roundEnds)
        {
            AddCircle(a.X, a.Y, width / 2);
            AddCircle(b.X, b.Y, width / 2);
        }
        return this;
    }

    /// <summary>A stroke along a run of points, joined with round joints.</summary>
    public Shape AddPolyline(IReadOnlyList<Vector2> points, float width, bool closed = false)
    {
        for (int i = 0; i + 1 < points.Count; i++) AddLine(points[i], points[i + 1], width);
        if (closed && points.Count > 2) AddLine(points[^1], points[0], width);
        return this;
    }

    public Shape Append(Shape other)
    {
        foreach (var c in other._contours) _contours.Add((Vector2[])c.Clone());
        return this;
    }

    /// <summary>Moves every point through a matrix (a mirroring one keeps holes holes).</summary>
    public Shape Transform(Matrix3x2 m)
    {
        bool mirrors = m.GetDeterminant() < 0;
        for (int i = 0; i < _contours.Count; i++)
        {
            var c = _contours[i];
            for (int j = 0; j < c.Length; j++) c[j] = Vector2.Transform(c[j], m);
            if (mirrors) Array.Reverse(c);
        }
        return this;
    }

    public Shape Clone() => new Shape().Append(this);

    /// <summary>Points of a cubic Bézier from p0 to p3, p0 excluded.</summary>
    public static IEnumerable<Vector2> Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, int steps = 16)
    {
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            yield return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
    }

    /// <summary>Points of a quadratic Bézier from p0 to p2, p0 excluded.</summary>
    public static IEnumerable<Vector2> Quadratic(Vector2 p0, Vector2 p1, Vector2 p2, int steps = 12)
    {
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            yield return u * u * p0 + 2 * u * t * p1 + t * t * p2;
        }
    }

    public static Vector2 Polar(float cx, float cy, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    private static int Segments(float r) => Math.Clamp((int)(r * 1.5f) + 12, 16, 256);

    private static float SignedArea(Vector2[] pts)
    {
        float a = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) a += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return a / 2;
    }
}
