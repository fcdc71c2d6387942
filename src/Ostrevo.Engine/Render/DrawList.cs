using System.Numerics;

namespace Ostrevo.Engine;

public enum DrawOp : byte { Quad, Radial, Text, RoundedRect, Line }

/// <summary>
/// One recorded drawing call, with the clip in force when it was made. Two commands are equal exactly
/// when they draw the same pixels: the same operation, places, colours, texts and picture contents.
/// </summary>
public struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawOp Op;
    /// <summary>Radial: clockwise. Text: bold.</summary>
    public bool Flag;
    public bool Clipped;
    /// <summary>The corners; a line keeps its ends in TL and TR.</summary>
    public Quad Quad;
    public Color Color;
    /// <summary>Quad: the sprite's UV rectangle.</summary>
    public RectF Uv;
    /// <summary>Radial: amount. Text: font size. Rounded: radius. Line: thickness.</summary>
    public float A;
    /// <summary>Text: rotation in degrees.</summary>
    public float B;
    public Sprite? Sprite;
    public int SpriteVersion;
    public string? Text;
    /// <summary>The clip rectangle in force (world units) when <see cref="Clipped"/>.</summary>
    public RectF Clip;

    public readonly bool Equals(DrawCommand o) =>
        Op == o.Op && Flag == o.Flag && Clipped == o.Clipped && Quad == o.Quad && Color == o.Color && Uv == o.Uv &&
        A == o.A && B == o.B && ReferenceEquals(Sprite, o.Sprite) && SpriteVersion == o.SpriteVersion &&
        string.Equals(Text, o.Text, StringComparison.Ordinal) && (!Clipped || Clip == o.Clip);

    public override readonly bool Equals(object? obj) => obj is DrawCommand c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(Op, Quad, Color, A, Text);

    public static bool operator ==(DrawCommand a, DrawCommand b) => a.Equals(b);
    public static bool operator !=(DrawCommand a, DrawCommand b) => !a.Equals(b);
}

/// <summary>
/// The scene as a list of drawing calls, recorded by walking it like a renderer. Comparing the list of
/// one frame with the last one shown says whether anything visible changed, and where.
/// </summary>
public sealed class DrawList : IRenderer
{
    private DrawCommand[] _items = new DrawCommand[256];
    private int _count;
    private readonly List<RectF> _clips = new();

    public int Count => _count;
    public ref readonly DrawCommand this[int i] => ref _items[i];

    public void Clear()
    {
        // drop references to pictures and texts so a list kept for comparison holds nothing alive
        Array.Clear(_items, 0, _count);
        _count = 0;
        _clips.Clear();
    }

    /// <summary>Hands each picture the list draws to <paramref name="visit"/> (a picture may come more than once).</summary>
    public void ForEachSprite(Action<Sprite> visit)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Sprite is Sprite s) visit(s);
    }

    /// <summary>Records a runtime's whole visible scene, replacing what the list held.</summary>
    public void Record(Runtime runtime)
    {
        Clear();
        runtime.Draw(this);
        _clips.Clear();
    }

    private ref DrawCommand Add(DrawOp op)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        c = default;
        c.Op = op;
        if (_clips.Count > 0) { c.Clipped = true; c.Clip = _clips[^1]; }
        return ref c;
    }

    private ref DrawCommand AddPicture(DrawOp op, Sprite? sprite)
    {
        ref var c = ref Add(op);
        c.Sprite = sprite;
        c.SpriteVersion = sprite?.Version ?? 0;
        return ref c;
    }

    public void DrawQuad(Sprite? sprite, in Quad quad, Color tint, RectF uv)
    {
        if (tint.A == 0) return;
        ref var c = ref AddPicture(DrawOp.Quad, sprite);
        c.Quad = quad; c.Color = tint; c.Uv = uv;
    }

    public void DrawRadial(Sprite? sprite, in Quad quad, Color tint, float amount, bool clockwise)
    {
        if (tint.A == 0 || amount <= 0) return;
        ref var c = ref AddPicture(DrawOp.Radial, sprite);
        c.Quad = quad; c.Color = tint; c.A = amount; c.Flag = clockwise;
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees, bool bold)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text) || fontSize <= 0) return;
        ref var c = ref Add(DrawOp.Text);
        c.Text = text; c.Quad = new Quad(topLeft, topLeft, topLeft, topLeft); c.A = fontSize; c.Color = color;
        c.B = rotationDegrees; c.Flag = bold;
    }

    public void DrawRoundedRect(in Quad quad, Color color, float radius)
    {
        if (color.A == 0) return;
        ref var c = ref Add(DrawOp.RoundedRect);
        c.Quad = quad; c.Color = color; c.A = radius;
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A == 0 || a == b) return;
        ref var c = ref Add(DrawOp.Line);
        c.Quad = new Quad(a, b, b, a); c.A = thickness; c.Color = color;
    }

    public void PushClip(RectF worldRect) => _clips.Add(_clips.Count > 0 ? _clips[^1].Intersect(worldRect) : worldRect);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>
    /// The world area a command can touch (its clip applied). Text needs its width, which only the
    /// backend's font knows: <paramref name="textWidth"/> gives it (text, size, bold).
    /// </summary>
    public static RectF Bounds(in DrawCommand c, Func<string, float, bool, float> textWidth)
    {
        RectF b;
        switch (c.Op)
        {
            case DrawOp.Line:
            {
                float h = MathF.Max(1, c.A) / 2;
                var a = c.Quad.TL;
                var e = c.Quad.TR;
                b = new RectF(MathF.Min(a.X, e.X) - h, MathF.Min(a.Y, e.Y) - h, MathF.Abs(a.X - e.X) + 2 * h, MathF.Abs(a.Y - e.Y) + 2 * h);
                break;
            }
            case DrawOp.Text:
            {
                // the glyph boxes of a line stay within its advance and a generous band around the size
                float size = c.A, w = textWidth(c.Text ?? "", size, c.Flag);
                var box = new RectF(-size * 0.5f, -size * 0.5f, w + size, size * 2.5f);
                var m = Matrix3x2.CreateRotation(c.B * MathF.PI / 180f) * Matrix3x2.CreateTranslation(c.Quad.TL);
                b = Quad.FromRect(box, m).Bounds;
                break;
            }
            default:
                b = c.Quad.Bounds;
                break;
        }
        return c.Clipped ? b.Intersect(c.Clip) : b;
    }

    /// <summary>
    /// Where two recorded frames differ: null when they draw the same pixels, else a world rectangle
    /// that holds every pixel that may differ. Lists of the same length are compared call by call; otherwise
    /// the calls between the common start and the common end count as changed, on both sides.
    /// </summary>
    public static RectF? Difference(DrawList before, DrawList after, Func<string, float, bool, float> textWidth, RectF? whole = null)
    {
        RectF? damage = null;
        bool full = false;
        void Take(in DrawCommand c)
        {
            if (full) return;
            var b = Bounds(c, textWidth);
            if (b.W <= 0 || b.H <= 0) return;
            damage = damage is RectF d ? Union(d, b) : b;
            // once the changes cover the whole screen, more of them change nothing
            if (whole is RectF w && Covers(damage.Value, w)) full = true;
        }

        if (before._count == after._count)
        {
            for (int i = 0; i < after._count && !full; i++)
            {
                if (before._items[i].Equals(after._items[i])) continue;
                if (SweepOnly(before._items[i], after._items[i]) is RectF sweep)
                {
                    // a sliver of no width still has its pixels (the window area adds them)
                    if (sweep.W > 0 || sweep.H > 0) damage = damage is RectF d ? Union(d, sweep) : sweep;
                    continue;
                }
                Take(before._items[i]);
                Take(after._items[i]);
            }
            return damage;
        }
        int n = Math.Min(before._count, after._count);
        int head = 0;
        while (head < n && before._items[head].Equals(after._items[head])) head++;
        int tail = 0;
        while (tail < n - head && before._items[before._count - 1 - tail].Equals(after._items[after._count - 1 - tail])) tail++;
        for (int i = head; i < before._count - tail; i++) Take(before._items[i]);
        for (int i = head; i < after._count - tail; i++) Take(after._items[i]);
        return damage;
    }

    [ThreadStatic] private static List<Vector2>? _fanBefore, _fanAfter;

    /// <summary>
    /// A radial fill whose sweep alone moved (a turn ring creeping): only the fan's triangles from the last
    /// point both sweeps share change, so the area is their box rather than the whole picture's. The fan is
    /// the one the renderer draws (<see cref="RaylibRenderer.RadialFan"/>). Where the picture is clear round
    /// its centre (a ring), no pixel changes there either, so only the triangles' outer parts count.
    /// Null when anything else changed.
    /// </summary>
    internal static RectF? SweepOnly(in DrawCommand a, in DrawCommand b)
    {
        if (a.Op != DrawOp.Radial || b.Op != DrawOp.Radial || a.A >= 1 || b.A >= 1) return null;
        var same = b;
        same.A = a.A;
        if (!a.Equals(same)) return null;
        var before = _fanBefore ??= new List<Vector2>();
        var after = _fanAfter ??= new List<Vector2>();
        RaylibRenderer.RadialFan(a.A, a.Flag, before);
        RaylibRenderer.RadialFan(b.A, b.Flag, after);
        int common = 1;
        while (common < before.Count && common < after.Count && before[common] == after[common]) common++;
        float core = ClearCore(a.Sprite);
        var c = before[0];
        // in the unit square: the centre (or, round a clear core, each changed triangle's part outside it),
        // the last shared point and every point after it on either side
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var quad = a.Quad;
        void Take(Vector2 u)
        {
            var p = RaylibRenderer.QuadPoint(quad, u);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (core <= 0) Take(c);
        for (int side = 0; side < 2; side++)
        {
            var fan = side == 0 ? before : after;
            for (int i = common - 1; i < fan.Count; i++)
            {
                Take(fan[i]);
                if (core <= 0 || i + 1 >= fan.Count) continue;
                // the triangle (centre, this point, the next) beyond the core lies within its far side, the
                // core's arc between the two directions and the corner where the arc's two tangents meet
                var da = Vector2.Normalize(fan[i] - c);
                var db = Vector2.Normalize(fan[i + 1] - c);
                Take(c + da * core);
                Take(c + db * core);
                var mid = da + db;
                float half = mid.Length() / 2; // the cosine of half the angle between them
                if (half > 1e-3f) Take(c + Vector2.Normalize(mid) * (core / half));
                else Take(c); // half a turn or more apart: no tight corner, keep the centre
            }
        }
        var box = new RectF(x0, y0, x1 - x0, y1 - y0).Intersect(a.Quad.Bounds); // the fan stays in its quad
        if (!a.Clipped) return box;
        var shown = box.Intersect(a.Clip);
        return shown.W > 0 && shown.H > 0 ? shown : new RectF(0, 0, 0, 0); // clipped away: nothing shows
    }

    private sealed class Radii { public int Version = -1; public float Core, Outer; }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Radii> Measured = new();

    /// <summary>
    /// The radius (unit-square coordinates, round the picture's centre) inside which bilinear sampling of the
    /// picture reads only fully transparent texels, so that a fill tinted with it leaves those pixels as they
    /// were; 0 for a plain colour or a picture with no clear centre.
    /// </summary>
    internal static float ClearCore(Sprite? sprite) => ClearRadii(sprite).Core;

    /// <summary>
    /// The radius (unit-square coordinates) beyond which sampling the picture reads only fully transparent
    /// texels: nothing of it shows farther out. Infinity for a plain colour.
    /// </summary>
    internal static float DrawnReach(Sprite? sprite) => ClearRadii(sprite).Outer;

    private static (float Core, float Outer) ClearRadii(Sprite? sprite)
    {
        if (sprite == null) return (0, float.PositiveInfinity);
        var r = Measured.GetOrCreateValue(sprite);
        if (r.Version == sprite.Version) return (r.Core, r.Outer);
        bool resident = sprite.PixelsResident;
        var px = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        float nearest = float.MaxValue, farthest = -1;
        for (int y = 0; y < h; y++)
        {
            float dy = (y + 0.5f) / h - 0.5f;
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w + x) * 4 + 3] == 0) continue;
                float dx = (x + 0.5f) / w - 0.5f;
                float d = dx * dx + dy * dy;
                nearest = MathF.Min(nearest, d);
                farthest = MathF.Max(farthest, d);
            }
        }
        if (!resident) sprite.ReleasePixels(); // read only for this: the compressed copy stays the one kept
        // a sample reads the texels less than a texel away along each axis
        float reach = MathF.Sqrt(1f / (w * w) + 1f / (h * h));
        r.Core = nearest == float.MaxValue ? 0 : MathF.Max(0, MathF.Sqrt(nearest) - reach);
        r.Outer = farthest < 0 ? 0 : MathF.Sqrt(farthest) + reach;
        r.Version = sprite.Version;
        return (r.Core, r.Outer);
    }

    private static bool Covers(RectF a, RectF b) => a.X <= b.X && a.Y <= b.Y && a.Right >= b.Right && a.Bottom >= b.Bottom;

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    public static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>
    /// Plays the recorded calls on another renderer, restoring each call's clip. With
    /// <paramref name="only"/>, calls that cannot touch that area are left out.
    /// </summary>
    public void Replay(IRenderer r, RectF? only = null, Func<string, float, bool, float>? textWidth = null)
    {
        RectF? clip = null;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _items[i];
            if (only is RectF area && textWidth != null && !Overlaps(Bounds(c, textWidth), area)) continue;
            RectF? want = c.Clipped ? c.Clip : null;
            if (want != clip)
            {
                if (clip != null) r.PopClip();
                if (want is RectF w) r.PushClip(w);
                clip = want;
            }
            switch (c.Op)
            {
                case DrawOp.Quad: r.DrawQuad(c.Sprite, c.Quad, c.Color, c.Uv); break;
                case DrawOp.Radial: r.DrawRadial(c.Sprite, c.Quad, c.Color, c.A, c.Flag); break;
                case DrawOp.Text: r.DrawText(c.Text!, c.Quad.TL, c.A, c.Color, c.B, c.Flag); break;
                case DrawOp.RoundedRect: r.DrawRoundedRect(c.Quad, c.Color, c.A); break;
                case DrawOp.Line: r.DrawLine(c.Quad.TL, c.Quad.TR, c.A, c.Color); break;
            }
        }
        if (clip != null) r.PopClip();
    }
}
