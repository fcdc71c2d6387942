using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// Card pictures drawn by code: the 52 faces named "&lt;suit&gt;-&lt;value&gt;" ("l-2" … "k-14"; suits
/// l hearts, c diamonds, f clubs, k spades; values 11 J, 12 Q, 13 K, 14 A), card backs
/// "back", "back-1", "back-2", and trump-box icons "suit-l", "suit-c", "suit-f", "suit-k",
/// "suit-j" (no trump) and "suit-s" (the hidden card). Pictures are made on first use and shared:
/// do not draw on them.
/// </summary>
public static class CardArt
{
    public const int CardWidth = 250;
    public const int CardHeight = 350;
    public const int IconSize = 128;
    private const float CornerRadius = 18;

    public static readonly IReadOnlyList<char> Suits = ['l', 'c', 'f', 'k'];

    /// <summary>The 52 face names, suit by suit, 2 to 14.</summary>
    public static readonly IReadOnlyList<string> FaceNames =
        Suits.SelectMany(s => Enumerable.Range(2, 13).Select(v => $"{s}-{v}")).ToArray();

    public static readonly IReadOnlyList<string> BackNames = ["back", "back-1", "back-2"];

    public static readonly IReadOnlyList<string> IconNames = ["suit-l", "suit-c", "suit-f", "suit-k", "suit-j", "suit-s"];

    public static IEnumerable<string> AllNames => FaceNames.Concat(BackNames).Concat(IconNames);

    private static readonly SpriteCache Cache = new(Maker);

    /// <summary>The picture of that name, or null for a name this class does not draw.</summary>
    public static Sprite? Get(string? name) => Cache.Get(name);

    /// <summary>The 52 faces by name.</summary>
    public static IReadOnlyDictionary<string, Sprite> Faces() => Cache.GetAll(FaceNames);

    /// <summary>Every picture of this class by name.</summary>
    public static IReadOnlyDictionary<string, Sprite> All() => Cache.GetAll(AllNames);

    /// <summary>The rank as printed in the corner: 2…10, J, Q, K, A.</summary>
    public static string RankText(int value) => value switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    private static Func<Sprite>? Maker(string name)
    {
        switch (name)
        {
            case "back": return () => DrawBack(name, new Color(158, 22, 36), new Color(92, 10, 20));
            case "back-1": return () => DrawBack(name, new Color(28, 70, 160), new Color(14, 32, 90));
            case "back-2": return () => DrawBack(name, new Color(22, 122, 70), new Color(10, 64, 36));
            case "suit-j": return () => DrawNoTrump(name);
            case "suit-s": return () => DrawHiddenCard(name);
        }
        if (name.Length == 6 && name.StartsWith("suit-", StringComparison.Ordinal) && SuitShapes.IsSuit(name[5]))
            return () => DrawSuitIcon(name, name[5]);
        if (name.Length is 3 or 4 && name[1] == '-' && SuitShapes.IsSuit(name[0])
            && int.TryParse(name.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v)
            && v is >= 2 and <= 14 && name == $"{name[0]}-{v}")
            return () => DrawFace(name, name[0], v);
        return null;
    }

    // ---- faces ----

    private static Canvas BlankCard()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.FillRoundedRect(0, 0, CardWidth, CardHeight, CornerRadius, new Color(150, 150, 158));
        c.FillRoundedRect(2, 2, CardWidth - 4, CardHeight - 4, CornerRadius - 2,
            Paint.Vertical(0, new Color(255, 255, 255), CardHeight, new Color(242, 241, 235)));
        return c;
    }

    private static Sprite DrawFace(string name, char suit, int value)
    {
        var c = BlankCard();
        var ink = SuitShapes.ColourOf(suit);
        var centre = new Vector2(CardWidth / 2f, CardHeight / 2f);
        var half = Matrix3x2.CreateRotation(MathF.PI, centre);

        // Corner indices: the rank with a small suit under it, and the same turned round in the opposite corner.
        string rank = RankText(value);
        const float cell = 6f, indexX = 34;
        float spacing = rank.Length > 1 ? -0.5f : 1;
        var corner = BitmapFont.Layout(rank, indexX - BitmapFont.Measure(rank, cell, spacing) / 2, 16, cell, spacing)
            .Append(SuitShapes.Get(suit, indexX, 86, 32));
        c.Fill(corner.Clone().Append(corner.Clone().Transform(half)), ink);

        if (value <= 10) DrawPips(c, suit, value, ink);
        else if (value == 14) c.Fill(SuitShapes.Get(suit, centre.X, centre.Y, 132), ink);
        else DrawCourt(c, suit, rank, ink, half);
        return c.ToSprite(name);
    }

    private static void DrawPips(Canvas c, char suit, int value, Color ink)
    {
        float left = value >= 9 ? 84 : 80, mid = CardWidth / 2f, right = CardWidth - left;
        const float top = 80, bottom = CardHeight - 80;
        float size = value >= 9 ? 40 : 46;
        float Row(float f) => top + (bottom - top) * f;
        var spots = new List<(float X, float F)>();
        void Pair(params float[] fs) { foreach (var f in fs) { spots.Add((left, f)); spots.Add((right, f)); } }
        void Mid(params float[] fs) { foreach (var f in fs) spots.Add((mid, f)); }
        switch (value)
        {
            case 2: Mid(0, 1); break;
            case 3: Mid(0, 0.5f, 1); break;
            case 4: Pair(0, 1); break;
            case 5: Pair(0, 1); Mid(0.5f); break;
            case 6: Pair(0, 0.5f, 1); break;
            case 7: Pair(0, 0.5f, 1); Mid(0.25f); break;
            case 8: Pair(0, 0.5f, 1); Mid(0.25f, 0.75f); break;
            case 9: Pair(0, 1 / 3f, 2 / 3f, 1); Mid(0.5f); break;
            default: Pair(0, 1 / 3f, 2 / 3f, 1); Mid(1 / 6f, 5 / 6f); break;
        }
        var pips = new Shape();
        foreach (var (x, f) in spots) pips.Append(SuitShapes.Get(suit, x, Row(f), size, upsideDown: f > 0.5f));
        c.Fill(pips, ink);
    }

    private static void DrawCourt(Canvas c, char suit, string rank, Color ink, Matrix3x2 half)
    {
        const float x = 70, y = 34, w = CardWidth - 2 * x, h = CardHeight - 2 * y;
        var tint = SuitShapes.IsRed(suit) ? new Color(255, 236, 226) : new Color(232, 236, 246);
        c.FillRoundedRect(x, y, w, h, 10, Paint.Vertical(y, new Color(255, 250, 232), y + h, tint));
        c.StrokeRoundedRect(x, y, w, h, 10, 3, ink);
        c.StrokeRoundedRect(x + 7, y + 7, w - 14, h - 14, 6, 1.5f, new Color(200, 160, 60));

        // A gold band across the middle behind the letter.
        var band = new Shape().AddRect(x + 10, CardHeight / 2f - 62, w - 20, 124);
        c.Fill(band, Paint.Vertical(CardHeight / 2f - 62, new Color(246, 214, 120, 170), CardHeight / 2f + 62, new Color(222, 170, 60, 170)));

        var ends = SuitShapes.Get(suit, CardWidth / 2f, y + 38, 40);
        c.Fill(ends.Clone().Append(ends.Clone().Transform(half)), ink);
        var crown = Crown(CardWidth / 2f, CardHeight / 2f - 46, rank == "K" ? 60 : rank == "Q" ? 48 : 0);
        if (!crown.IsEmpty) c.Fill(crown, new Color(214, 160, 34));
        c.DrawTextCentered(rank, CardWidth / 2f, CardHeight / 2f + 14, 12, ink);
    }

    /// <summary>A small three-pointed crown sitting on a line, <paramref name="width"/> wide (empty when 0).</summary>
    private static Shape Crown(float cx, float baseY, float width)
    {
        var p = new Shape();
        if (width <= 0) return p;
        float hw = width / 2, h = width * 0.42f;
        p.AddPolygon([new(cx - hw, baseY), new(cx - hw, baseY - h), new(cx - hw / 2, baseY - h * 0.45f), new(cx, baseY - h * 1.05f),
                      new(cx + hw / 2, baseY - h * 0.45f), new(cx + hw, baseY - h), new(cx + hw, baseY)]);
        float ball = width * 0.07f;
        p.AddCircle(cx - hw, baseY - h, ball).AddCircle(cx, baseY - h * 1.05f, ball).AddCircle(cx + hw, baseY - h, ball);
        return p;
    }

    // ---- backs ----

    private static Sprite DrawBack(string name, Color light, Color dark)
    {
        var c = BlankCard();
        const float inset = 12, pitch = 22;
        float ix = inset, iy = inset, iw = CardWidth - 2 * inset, ih = CardHeight - 2 * inset;
        var lineColour = Paint.Mix(light, Color.White, 0.35f);
        c.FillRoundedRect(ix, iy, iw, ih, 10, Paint.Shader([MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            var baseColour = Paint.Mix(light, dark, Vector2.Distance(new(px, py), new(CardWidth / 2f, CardHeight / 2f)) / 220f);
            float u = (px + py) / pitch, v = (px - py) / pitch;
            float du = MathF.Abs(u - MathF.Round(u)) * pitch, dv = MathF.Abs(v - MathF.Round(v)) * pitch;
            float line = Math.Clamp(2.2f - MathF.Min(du, dv), 0, 1);  // about 2.5 px wide, soft edged
            return Paint.Mix(baseColour, lineColour, line * 0.55f);
        }));
        c.StrokeRoundedRect(ix + 6, iy + 6, iw - 12, ih - 12, 6, 2, new Color(255, 255, 255, 150));

        // The emblem: a dark medallion with a ring and the four suits.
        float cx = CardWidth / 2f, cy = CardHeight / 2f;
        c.FillCircle(cx, cy, 50, dark);
        c.FillArcBand(cx, cy, 50, 45, 0, 360, Color.White);
        var suits = new Shape()
            .Append(SuitShapes.Get('k', cx - 16, cy - 16, 24)).Append(SuitShapes.Get('l', cx + 16, cy - 16, 24))
            .Append(SuitShapes.Get('c', cx - 16, cy + 16, 24)).Append(SuitShapes.Get('f', cx + 16, cy + 16, 24));
        c.Fill(suits, Color.White);
        return c.ToSprite(name);
    }

    // ---- trump-box icons ----

    private static Canvas IconCanvas() => new(IconSize, IconSize);

    /// <summary>Fills a path over a white rim, so the icon reads on dark and light boxes alike.</summary>
    private static void WithRim(Canvas c, Shape shape, Paint paint, float rim)
    {
        var outline = new Shape();
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (0.7f, 0.7f), (-0.7f, 0.7f), (0.7f, -0.7f), (-0.7f, -0.7f) })
            outline.Append(shape.Clone().Transform(Matrix3x2.CreateTranslation(dx * rim, dy * rim)));
        c.Fill(outline, Color.White);
        c.Fill(shape, paint);
    }

    private static Sprite DrawSuitIcon(string name, char suit)
    {
        var c = IconCanvas();
        float h = suit == 'c' ? 112 : 104;
        var ink = SuitShapes.ColourOf(suit);
        WithRim(c, SuitShapes.Get(suit, IconSize / 2f, IconSize / 2f, h),
            Paint.Vertical(10, Paint.Mix(ink, Color.White, 0.25f), IconSize - 10, ink), 4);
        return c.ToSprite(name);
    }

    /// <summary>No trump: a jester's cap with three bells.</summary>
    private static Sprite DrawNoTrump(string name)
    {
        var c = IconCanvas();
        var cap = new Shape().AddPolygon([new(26, 96), new(14, 34), new(44, 62), new(64, 16), new(84, 62), new(114, 34), new(102, 96)]);
        var band = new Shape().AddRoundedRect(22, 90, 84, 20, 6);
        var bells = new Shape().AddCircle(14, 32, 10).AddCircle(64, 16, 10).AddCircle(114, 32, 10);
        var purple = new Color(122, 48, 176);
        var gold = new Color(242, 186, 36);
        WithRim(c, cap.Clone().Append(band).Append(bells), purple, 4);
        c.Fill(cap, Paint.Vertical(16, new Color(168, 86, 222), 96, purple));
        c.Fill(band, Paint.Vertical(90, new Color(255, 220, 100), 110, gold));
        c.Fill(bells, gold);
        return c.ToSprite(name);
    }

    /// <summary>The hidden card: a small card back with a question mark.</summary>
    private static Sprite DrawHiddenCard(string name)
    {
        var c = IconCanvas();
        const float w = 80, h = 112, x = (IconSize - w) / 2, y = (IconSize - h) / 2;
        c.FillRoundedRect(x, y, w, h, 10, new Color(60, 60, 70));
        c.FillRoundedRect(x + 2, y + 2, w - 4, h - 4, 8, Color.White);
        c.FillRoundedRect(x + 8, y + 8, w - 16, h - 16, 5, Paint.Vertical(y, new Color(52, 92, 190), y + h, new Color(20, 40, 110)));
        c.DrawTextCentered("?", IconSize / 2f, IconSize / 2f, 9, Color.White);
        return c.ToSprite(name);
    }
}
