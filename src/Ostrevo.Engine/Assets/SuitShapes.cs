using System.Numerics;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// The four suit outlines, by the card-name letters: 'l' hearts, 'c' diamonds, 'f' clubs, 'k' spades.
/// </summary>
public static class SuitShapes
{
    public static readonly Color Red = new(204, 22, 38);
    public static readonly Color Black = new(24, 24, 30);

    private static readonly Shape Heart = MakeHeart();
    private static readonly Shape Diamond = MakeDiamond();
    private static readonly Shape Club = MakeClub();
    private static readonly Shape Spade = MakeSpade();

    public static bool IsSuit(char suit) => suit is 'l' or 'c' or 'f' or 'k';

    public static bool IsRed(char suit) => suit is 'l' or 'c';

    public static Color ColourOf(char suit) => IsRed(suit) ? Red : Black;

    /// <summary>
    /// A suit outline <paramref name="height"/> pixels tall centred on (cx, cy), turned half round when asked.
    /// Width is about the height for hearts, clubs and spades, and 0.72 of it for diamonds.
    /// </summary>
    public static Shape Get(char suit, float cx, float cy, float height, bool upsideDown = false)
    {
        var unit = suit switch { 'l' => Heart, 'c' => Diamond, 'f' => Club, 'k' => Spade, _ => throw new ArgumentOutOfRangeException(nameof(suit)) };
        var m = Matrix3x2.CreateScale(height / 2);
        if (upsideDown) m *= Matrix3x2.CreateRotation(MathF.PI);
        return unit.Clone().Transform(m * Matrix3x2.CreateTranslation(cx, cy));
    }

    // Unit shapes fill y from -1 to 1, centred on x = 0.

    private static Vector2[] HeartPoints()
    {
        const int n = 120;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n, s = MathF.Sin(t);
            pts[i] = new(16 * s * s * s, -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)));
        }
        return pts;
    }

    /// <summary>Maps points so their box spans y from <paramref name="top"/> to <paramref name="bottom"/>, x scaled alike times <paramref name="squeeze"/>.</summary>
    private static Vector2[] Fit(IEnumerable<Vector2> pts, float top, float bottom, float squeeze = 1)
    {
        var a = pts.ToArray();
        float minY = a.Min(p => p.Y), maxY = a.Max(p => p.Y), midX = (a.Min(p => p.X) + a.Max(p => p.X)) / 2;
        float k = (bottom - top) / (maxY - minY);
        return a.Select(p => new Vector2((p.X - midX) * k * squeeze, top + (p.Y - minY) * k)).ToArray();
    }

    private static Shape MakeHeart() => new Shape().AddPolygon(Fit(HeartPoints(), -1, 1, 0.95f));

    private static Shape MakeDiamond()
    {
        Vector2 top = new(0, -1), right = new(0.72f, 0), bottom = new(0, 1), left = new(-0.72f, 0);
        const float bow = 0.86f;  // sides curve gently inwards
        var pts = new List<Vector2> { top };
        pts.AddRange(Shape.Quadratic(top, (top + right) / 2 * bow, right));
        pts.AddRange(Shape.Quadratic(right, (right + bottom) / 2 * bow, bottom));
        pts.AddRange(Shape.Quadratic(bottom, (bottom + left) / 2 * bow, left));
        pts.AddRange(Shape.Quadratic(left, (left + top) / 2 * bow, top).SkipLast(1));
        return new Shape().AddPolygon(pts);
    }

    private static Shape Stem(Shape p)
    {
        Vector2 a = new(-0.07f, 0.1f), b = new(-0.42f, 1f), c = new(0.42f, 1f), d = new(0.07f, 0.1f);
        var pts = new List<Vector2> { a };
        pts.AddRange(Shape.Quadratic(a, new(-0.06f, 0.85f), b));
        pts.Add(c);
        pts.AddRange(Shape.Quadratic(c, new(0.06f, 0.85f), d));
        return p.AddPolygon(pts);
    }

    private static Shape MakeClub()
    {
        const float r = 0.43f;
        var p = new Shape()
            .AddCircle(0, -1 + r, r)
            .AddCircle(-0.5f, 0.12f, r)
            .AddCircle(0.5f, 0.12f, r)
            .AddPolygon([new(0, -0.4f), new(-0.3f, 0.2f), new(0, 0.45f), new(0.3f, 0.2f)]);
        return Stem(p);
    }

    private static Shape MakeSpade()
    {
        // An upside-down heart for the blade, a flared stem below it.
        var blade = Fit(HeartPoints(), -1, 0.5f, 0.98f).Select(v => new Vector2(v.X, -0.5f - v.Y)).ToArray();
        return Stem(new Shape().AddPolygon(blade));
    }
}
