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

    /// <summary>Takes a picture of one of this class's names made in an earlier run (see <see cref="ArtStore"/>).</summary>
    public static bool Preset(Sprite sprite) => Cache.Preset(sprite);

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

    /// <summary>
    /// A court card: a double-ended portrait in a gold-lined frame. The upper half is drawn once (head with its
    /// crown or cap, hair, robe in the rank's colour trimmed in the suit's ink, and what the figure holds) and the
    /// lower half is the same turned half round, parted by a slanted line, as court cards traditionally are.
    /// </summary>
    private static void DrawCourt(Canvas c, char suit, string rank, Color ink, Matrix3x2 half)
    {
        const float x = 64, y = 30, w = CardWidth - 2 * x, h = CardHeight - 2 * y;
        var paper = SuitShapes.IsRed(suit) ? new Color(255, 240, 230) : new Color(236, 240, 248);
        c.FillRoundedRect(x, y, w, h, 10, Paint.Vertical(y, new Color(255, 251, 238), y + h, paper));

        var layer = new Canvas(CardWidth, CardHeight);
        DrawFigureHalf(layer, suit, rank, ink, x, y, w);
        // keep only the upper half, cut along a slight slant through the centre
        float cy = CardHeight / 2f;
        layer.Erase(new Shape().AddPolygon([new(0, cy + 6), new(CardWidth, cy - 6), new(CardWidth, CardHeight), new(0, CardHeight)]));
        c.DrawImage(layer, Matrix3x2.Identity);
        c.DrawImage(layer, half);
        c.DrawLine(new Vector2(x + 4, cy + 5), new Vector2(x + w - 4, cy - 5), 2.5f, ink);

        c.StrokeRoundedRect(x, y, w, h, 10, 3, ink);
        c.StrokeRoundedRect(x + 6, y + 6, w - 12, h - 12, 6, 1.5f, new Color(200, 160, 60));
    }

    private static readonly Color Gold = new(226, 172, 40), GoldLight = new(252, 218, 110);
    private static readonly Color Skin = new(246, 214, 182), SkinShade = new(226, 184, 150);

    /// <summary>The upper half of a court figure, its centre line on the card's vertical middle.</summary>
    private static void DrawFigureHalf(Canvas c, char suit, string rank, Color ink, float x, float y, float w)
    {
        float cx = CardWidth / 2f, mid = CardHeight / 2f;
        // the rank's robe colour; neither red nor near-black, so the suit's ink stays the card's colour
        var robe = rank switch { "K" => new Color(228, 172, 48), "Q" => new Color(58, 96, 186), _ => new Color(38, 136, 86) };
        var robeDark = Paint.Mix(robe, Color.Black, 0.3f);
        var hair = rank switch { "K" => new Color(150, 150, 156), "Q" => new Color(196, 132, 52), _ => new Color(128, 82, 46) };
        float headY = y + 66, headRx = 17, headRy = 20;

        // shoulders and robe down to the centre line, with the suit's ink as its trim
        var body = new Shape().AddPolygon([new(cx - 20, headY + 24), new(cx + 20, headY + 24), new(x + w - 6, headY + 52),
            new(x + w - 6, mid + 12), new(x + 6, mid + 12), new(x + 6, headY + 52)]);
        c.Fill(body, Paint.Vertical(headY + 24, robe, mid, robeDark));
        var trim = new Shape().AddPolygon([new(cx - 22, headY + 24), new(cx, headY + 62), new(cx + 22, headY + 24), new(cx + 14, headY + 22),
            new(cx, headY + 46), new(cx - 14, headY + 22)]);
        c.Fill(trim, ink);
        c.Fill(new Shape().AddRect(cx - 4, headY + 60, 8, mid - headY - 48), ink);
        // buttons or jewels down the front
        var jewels = new Shape();
        for (float jy = headY + 72; jy < mid; jy += 14) jewels.AddCircle(cx, jy, 3.2f);
        c.Fill(jewels, GoldLight);
        // sleeves: a band on each shoulder
        c.Fill(new Shape().AddLine(new Vector2(x + 12, headY + 60), new Vector2(cx - 26, headY + 34), 9), ink);
        c.Fill(new Shape().AddLine(new Vector2(x + w - 12, headY + 60), new Vector2(cx + 26, headY + 34), 9), ink);

        // hair behind the head: long for the queen, short for the others
        if (rank == "Q") c.Fill(new Shape().AddEllipse(cx, headY + 12, headRx + 9, headRy + 18), hair);
        else c.Fill(new Shape().AddEllipse(cx, headY - 4, headRx + 4, headRy + 2), hair);
        c.Fill(new Shape().AddRect(cx - 6, headY + 14, 12, 14), SkinShade);  // neck
        c.FillEllipse(cx, headY, headRx, headRy, Paint.Vertical(headY - headRy, Skin, headY + headRy, SkinShade));
        if (rank == "K")
        {
            // beard and moustache
            c.Fill(new Shape().AddPolygon([new(cx - headRx + 1, headY + 2), new(cx + headRx - 1, headY + 2), new(cx + 10, headY + 26),
                new(cx, headY + 32), new(cx - 10, headY + 26)]), hair);
            c.Fill(new Shape().AddEllipse(cx, headY + 8, 9, 3.5f), Paint.Mix(hair, Color.Black, 0.25f));
        }
        else c.Fill(new Shape().AddEllipse(cx, headY + 10, 5, 2), new Color(196, 84, 84));  // mouth
        // eyes and brows
        var eyeInk = new Color(78, 58, 48);
        c.Fill(new Shape().AddCircle(cx - 6.5f, headY - 3, 2.2f).AddCircle(cx + 6.5f, headY - 3, 2.2f), eyeInk);
        c.Fill(new Shape().AddLine(new Vector2(cx - 10, headY - 8), new Vector2(cx - 3, headY - 9), 1.6f)
            .AddLine(new Vector2(cx + 3, headY - 9), new Vector2(cx + 10, headY - 8), 1.6f), eyeInk);

        // headwear: the king's tall crown, the queen's small crown, the jack's cap with a feather
        float browY = headY - headRy + 6;
        if (rank == "J")
        {
            c.Fill(new Shape().AddPolygon([new(cx - headRx - 4, browY + 2), new(cx - headRx + 2, browY - 14), new(cx + headRx + 8, browY - 12),
                new(cx + headRx + 4, browY + 2)]), ink);
            c.Fill(new Shape().AddRect(cx - headRx - 4, browY - 1, 2 * headRx + 8, 5), Gold);
            c.Fill(new Shape().AddPolyline([new(cx + headRx + 2, browY - 8), new(cx + headRx + 16, browY - 24), new(cx + headRx + 22, browY - 40)], 4), GoldLight);
        }
        else
        {
            var crown = Crown(cx, browY + 2, rank == "K" ? 40 : 30);
            c.Fill(crown, Paint.Vertical(browY - 18, GoldLight, browY + 2, Gold));
            c.Fill(new Shape().AddCircle(cx, browY - 4, 3), ink);  // a jewel in the suit's colour
        }

        // what the figure holds: the king a sword, the queen a flower, the jack a staff; and the suit on the chest
        var holdInk = new Color(120, 120, 132);
        switch (rank)
        {
            case "K":
                c.Fill(new Shape().AddLine(new Vector2(x + 20, mid - 4), new Vector2(x + 20, headY - 6), 4), holdInk);
                c.Fill(new Shape().AddLine(new Vector2(x + 11, headY + 50), new Vector2(x + 29, headY + 50), 4), Gold);
                break;
            case "Q":
                c.Fill(new Shape().AddLine(new Vector2(x + 22, mid - 6), new Vector2(x + 22, headY + 30), 2.5f), new Color(60, 140, 70));
                var petals = new Shape();
                for (int i = 0; i < 5; i++) petals.Append(new Shape().AddCircle(x + 22 + 6 * MathF.Cos(i * 1.2566f), headY + 26 + 6 * MathF.Sin(i * 1.2566f), 4.2f));
                c.Fill(petals, ink);
                c.Fill(new Shape().AddCircle(x + 22, headY + 26, 3), GoldLight);
                break;
            default:
                c.Fill(new Shape().AddLine(new Vector2(x + 20, mid - 4), new Vector2(x + 28, headY + 4), 4), new Color(150, 104, 60));
                c.Fill(new Shape().AddCircle(x + 28, headY + 2, 5), Gold);
                break;
        }
        c.Fill(SuitShapes.Get(suit, x + w - 26, mid - 28, 26), ink);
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
