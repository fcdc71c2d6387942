using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

/// <summary>
/// The change signal of the window: a frame recorded as drawing calls, compared with the frame shown,
/// says whether anything visible changed and where.
/// </summary>
public sealed class DrawListTests
{
    private static float Width(string text, float size, bool bold) => text.Length * size * 0.5f;

    /// <summary>A scene of two panels far apart, a text, a picture and a clipped child.</summary>
    private sealed class Scene
    {
        public readonly Runtime Rt = new();
        public readonly Node Left, Right, Label, Picture, Mask, Clipped, Hidden;
        public readonly Sprite Sprite = new("s", 4, 4);

        public Scene()
        {
            Left = Panel("Left", 100, 100, 200, 200, new Color(200, 30, 30));
            Right = Panel("Right", 800, 1600, 200, 200, new Color(30, 30, 200));
            Label = Rt.Root.CreateChild("Label").Place(0, 0, 100, 900, 600, 80);
            Label.Add(new Text("Hello", 40));
            Picture = Rt.Root.CreateChild("Picture").Place(0, 0, 700, 100, 100, 100);
            Picture.Add(new Image(Sprite));
            Mask = Rt.Root.CreateChild("Mask").Place(0, 0, 100, 1300, 300, 300);
            Mask.Add<RectMask>();
            Clipped = Mask.CreateChild("Clipped").Place(0, 0, 200, 0, 300, 300);
            Clipped.Add(new Image(Color.White));
            Hidden = Panel("Hidden", 600, 600, 100, 100, Color.White);
            Hidden.Add(new CanvasGroup { Alpha = 0 });
        }

        private Node Panel(string name, float x, float y, float w, float h, Color c)
        {
            var n = Rt.Root.CreateChild(name).Place(0, 0, x, y, w, h);
            n.Add(new Image(c));
            return n;
        }

        public DrawList Record()
        {
            var list = new DrawList();
            list.Record(Rt);
            return list;
        }
    }

    private static bool Inside(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    private static bool Touches(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    public static TheoryData<string> Changes => new()
    {
        "move", "recolour", "text", "deactivate", "add", "sprite pixels", "rotate", "clip moves", "fade",
    };

    /// <summary>
    /// Each change: the area must hold every pixel the change can touch (where the thing was and where it
    /// is now) and must not reach the panel far away that did not change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_found_and_its_area_holds_the_old_and_the_new_place_only(string change)
    {
        var s = new Scene();
        var before = s.Record();
        RectF[] touched = change switch
        {
            "move" => [new(100, 100, 200, 200), new(150, 120, 200, 200)],
            "recolour" => [new(100, 100, 200, 200)],
            "text" => [new(300, 910, 200, 60)], // the longer line, centred in its box
            "deactivate" => [new(100, 100, 200, 200)],
            "add" => [new(400, 400, 50, 50)],
            "sprite pixels" => [new(700, 100, 100, 100)],
            "rotate" => [new(100, 100, 200, 200)],
            "clip moves" => [new(300, 1300, 100, 300)],
            "fade" => [new(100, 100, 200, 200)],
            _ => throw new ArgumentException(change),
        };
        switch (change)
        {
            case "move": s.Left.AnchoredPosition = new Vector2(150, 120); break;
            case "recolour": s.Left.Get<Image>()!.Color = new Color(200, 30, 31); break;
            case "text": s.Label.Get<Text>()!.Content = "Hello there"; break;
            case "deactivate": s.Left.SetActive(false); break;
            case "add": s.Rt.Root.CreateChild("New").Place(0, 0, 400, 400, 50, 50).Add(new Image(Color.White)); break;
            case "sprite pixels": s.Sprite.Pixels[0] = 9; s.Sprite.MarkDirty(); break;
            case "rotate": s.Left.Rotation = 1; break;
            case "clip moves": s.Mask.SizeDelta = new Vector2(200, 300); break; // the child's right part is cut off now
            case "fade": s.Left.Add(new CanvasGroup { Alpha = 0.5f }); break;
        }
        var after = s.Record();

        var area = DrawList.Difference(before, after, Width);
        Assert.NotNull(area);
        // the rotated panel's corners stick out a little: allow for them
        var grown = new RectF(area.Value.X - 3, area.Value.Y - 3, area.Value.W + 6, area.Value.H + 6);
        foreach (var t in touched) Assert.True(Inside(grown, t), $"{change}: {area} holds {t}");
        Assert.False(Touches(area.Value, new RectF(800, 1600, 200, 200)), $"{change}: {area} reaches the far panel");
    }

    [Fact]
    public void Frames_that_draw_the_same_pixels_are_the_same_though_the_scene_changed_where_nothing_shows()
    {
        var s = new Scene();
        var before = s.Record();
        Assert.Null(DrawList.Difference(before, s.Record(), Width)); // nothing touched

        s.Hidden.AnchoredPosition += new Vector2(50, 0);  // moves while faded out
        s.Clipped.Get<Image>()!.Color = Color.White;      // set to what it already was
        s.Left.Name = "Renamed";                          // names are not drawn
        var far = s.Mask.CreateChild("Outside").Place(0, 0, 2000, 0, 100, 100); // drawn, but clipped away entirely
        far.Add(new Image(Color.White));
        Assert.Null(DrawList.Difference(before, s.Record(), Width));
    }

    [Fact]
    public void Changes_far_apart_in_lists_of_different_lengths_both_count()
    {
        var s = new Scene();
        var before = s.Record();
        s.Left.AnchoredPosition = new Vector2(120, 100);
        s.Rt.Root.CreateChild("Late").Place(0, 0, 600, 1700, 50, 50).Add(new Image(Color.White)); // drawn last: the lists differ in length
        var area = DrawList.Difference(before, s.Record(), Width)!.Value;
        Assert.True(Inside(area, new RectF(100, 100, 220, 200)) && Inside(area, new RectF(600, 1700, 50, 50)), area.ToString());
    }

    [Fact]
    public void A_replayed_list_draws_the_same_calls_under_the_same_clips()
    {
        var s = new Scene();
        var inner = s.Clipped.CreateChild("Inner").Place(0, 0, 0, 0, 50, 50);
        inner.Add<RectMask>();
        inner.CreateChild("Deep").Place(0, 0, 10, 10, 500, 500).Add(new Image(Color.Black));
        var recorded = s.Record();
        var copy = new DrawList();
        recorded.Replay(copy);
        Assert.Equal(recorded.Count, copy.Count);
        for (int i = 0; i < recorded.Count; i++) Assert.True(recorded[i].Equals(copy[i]), "call " + i);
        Assert.Null(DrawList.Difference(recorded, copy, Width));
    }

    public static TheoryData<float, float> FillCases => new()
    {
        // the rectangle's size in units, screen pixels per unit
        { 120, 0.5f }, { 120, 1f }, { 40, 0.25f }, { 600, 2f },
    };

    /// <summary>
    /// A turn ring creeping from empty to full shows a new picture only when its sweep moves a whole
    /// pixel along the edge, and what it shows is never more than half a pixel off.
    /// </summary>
    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_creeping_radial_fill_changes_once_a_pixel(float size, float pixelsPerUnit)
    {
        var q = Quad.FromRect(new RectF(0, 0, size, size), Matrix3x2.Identity);
        float edgePixels = 4 * size * pixelsPerUnit;
        var shown = new HashSet<float>();
        for (int i = 1; i < 20000; i++)
        {
            float amount = i / 20000f;
            float s = Image.ShownFill(q, amount, pixelsPerUnit);
            shown.Add(s);
            Assert.True(MathF.Abs(s - amount) * edgePixels <= 0.5f + 1e-3f, $"{amount} shown as {s}");
        }
        Assert.InRange(shown.Count, edgePixels - 1, edgePixels + 1);
        Assert.Equal(0.33371f, Image.ShownFill(q, 0.33371f, 0)); // a screenshot draws it exactly
        Assert.Equal(0f, Image.ShownFill(q, 0, pixelsPerUnit));
        Assert.Equal(1f, Image.ShownFill(q, 1, pixelsPerUnit));
    }

    /// <summary>
    /// A ring shows nothing beyond its outer edge: its sweep moves on a whole pixel at a time round that
    /// circle, fewer steps than along the square's edge; a picture seen to its corners keeps the edge's.
    /// </summary>
    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_creeping_ring_moves_on_a_pixel_at_a_time_round_its_outer_edge(float size, float pixelsPerUnit)
    {
        var q = Quad.FromRect(new RectF(0, 0, size, size), Matrix3x2.Identity);
        float reach = DrawList.DrawnReach(ClearCentredRing());
        Assert.InRange(reach, 0.5f, 0.53f);
        float roundPixels = MathF.Tau * reach * size * pixelsPerUnit;
        var shown = new HashSet<float>();
        for (int i = 1; i < 20000; i++)
        {
            float amount = i / 20000f;
            float s = Image.ShownFill(q, amount, pixelsPerUnit, reach);
            shown.Add(s);
            Assert.True(MathF.Abs(s - amount) * roundPixels <= 0.5f + 1e-3f, $"{amount} shown as {s}");
        }
        Assert.InRange(shown.Count, roundPixels - 1, roundPixels + 2); // both ends as well
        Assert.True(shown.Count - 1 < 0.85f * 4 * size * pixelsPerUnit); // steps, against the edge's

        var solid = new Sprite("solid", 8, 8);
        for (int i = 3; i < solid.Pixels.Length; i += 4) solid.Pixels[i] = 1;
        Assert.Equal(float.PositiveInfinity, DrawList.DrawnReach(null));
        foreach (float a in new[] { 0.013f, 0.25f, 0.61803f, 0.999f })
        {
            Assert.Equal(Image.ShownFill(q, a, pixelsPerUnit), Image.ShownFill(q, a, pixelsPerUnit, DrawList.DrawnReach(solid)));
            Assert.Equal(Image.ShownFill(q, a, pixelsPerUnit), Image.ShownFill(q, a, pixelsPerUnit, DrawList.DrawnReach(null)));
        }
    }

    public static TheoryData<float, float, bool> SweepCases => new()
    {
        // the fill before and after, whether only the sweep moved (else the colour changed too)
        { 0.30f, 0.31f, true }, { 0.36f, 0.39f, true }, { 0.52f, 0.50f, true }, { 0.05f, 0.06f, true }, { 0.30f, 0.31f, false },
    };

    /// <summary>
    /// A ring whose sweep alone moves changes only the triangles of its fan from the last point both sweeps
    /// share: the area holds both ends of the sweep and the centre, and is a small part of the ring; when the
    /// colour changes as well, the whole ring counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(SweepCases))]
    public void A_creeping_sweep_changes_only_its_wedge(float from, float to, bool sweepOnly)
    {
        var rt = new Runtime { PixelsPerUnit = 0 };
        var ring = rt.Root.CreateChild("Ring").Place(0, 0, 300, 300, 400, 400).Add(new Image(Color.White) { Kind = ImageKind.RadialFill, FillAmount = from });
        var before = new DrawList();
        before.Record(rt);
        ring.FillAmount = to;
        if (!sweepOnly) ring.Color = new Color(255, 0, 0);
        var after = new DrawList();
        after.Record(rt);
        var area = DrawList.Difference(before, after, Width)!.Value;
        var whole = new RectF(300, 300, 400, 400);
        if (!sweepOnly) { Assert.True(Inside(area, whole)); return; }
        Vector2 End(float amount)
        {
            var pts = new List<Vector2>();
            RaylibRenderer.RadialFan(amount, true, pts);
            return new Vector2(300, 300) + pts[^1] * 400;
        }
        foreach (var p in new[] { new Vector2(500, 500), End(from), End(to) })
            Assert.True(p.X >= area.X - 1e-3f && p.X <= area.Right + 1e-3f && p.Y >= area.Y - 1e-3f && p.Y <= area.Bottom + 1e-3f, $"{p} outside {area}");
        Assert.True(Inside(whole, area), $"{area} reaches outside the ring");
        Assert.True(area.W * area.H <= whole.W * whole.H / 2, $"{area} is no wedge");
    }

    /// <summary>A white ring round a clear centre, as a turn ring's picture: outer radius 32 texels, inner 24.</summary>
    internal static Sprite ClearCentredRing(int size = 64)
    {
        var s = new Sprite("halo", size, size);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                int o = (y * size + x) * 4;
                s.Pixels[o] = (byte)(x * 4); s.Pixels[o + 1] = (byte)(y * 4); s.Pixels[o + 2] = 200;
                s.Pixels[o + 3] = (byte)(255 * Math.Clamp(c - d, 0, 1) * Math.Clamp(d - c * 0.75f, 0, 1));
            }
        return s;
    }

    public static TheoryData<float, float> CoredSweepCases => new()
    {
        // the fill before and after
        { 0.30f, 0.31f }, { 0.36f, 0.39f }, { 0.52f, 0.50f }, { 0.05f, 0.06f }, { 0.10f, 0.45f }, { 0.97f, 0.98f },
    };

    /// <summary>
    /// Round a clear centre (a ring's picture) a creeping sweep changes only the outer part of its wedge: every
    /// point of the swept triangles outside the clear core is in the area, the centre is not, and the area is a
    /// small part of the ring.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoredSweepCases))]
    public void Round_a_clear_centre_a_creeping_sweep_changes_only_the_wedge_outside_it(float from, float to)
    {
        var rt = new Runtime { PixelsPerUnit = 0 };
        var sprite = ClearCentredRing();
        var ring = rt.Root.CreateChild("Ring").Place(0, 0, 300, 300, 400, 400).Add(new Image(sprite) { Kind = ImageKind.RadialFill, FillAmount = from });
        var before = new DrawList();
        before.Record(rt);
        ring.FillAmount = to;
        var after = new DrawList();
        after.Record(rt);
        var area = DrawList.Difference(before, after, Width)!.Value;
        float core = DrawList.ClearCore(sprite);
        Assert.InRange(core, 0.34f, 0.375f); // the inner edge at 24 texels of 64, less a sample's reach
        bool In(Vector2 p) => p.X >= area.X - 1e-3f && p.X <= area.Right + 1e-3f && p.Y >= area.Y - 1e-3f && p.Y <= area.Bottom + 1e-3f;
        // the changed triangles (from the last fan point both share: the top or a corner before the shorter
        // sweep), walked from the core out to the square's edge
        var (lo, hi) = (MathF.Min(from, to), MathF.Max(from, to));
        float start = new[] { 0f, 0.125f, 0.375f, 0.625f, 0.875f }.Where(x => x < lo).Max();
        for (int k = 0; k <= 40; k++)
        {
            float turn = (start + (hi - start) * k / 40f) * MathF.Tau;
            var d = new Vector2(MathF.Sin(turn), -MathF.Cos(turn));
            float edge = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            for (float t = core; t <= edge; t += (edge - core) / 8)
            {
                var p = new Vector2(300, 300) + (new Vector2(0.5f, 0.5f) + d * t) * 400;
                Assert.True(In(p), $"{p} of the swept wedge outside {area}");
            }
        }
        Assert.True(Inside(new RectF(300, 300, 400, 400), area), $"{area} reaches outside the ring");
        // the same sweep of a plain fill: its wedge reaches the centre
        var plain = new Runtime { PixelsPerUnit = 0 };
        var fill = plain.Root.CreateChild("Ring").Place(0, 0, 300, 300, 400, 400).Add(new Image(Color.White) { Kind = ImageKind.RadialFill, FillAmount = from });
        before.Record(plain);
        fill.FillAmount = to;
        after.Record(plain);
        var whole = DrawList.Difference(before, after, Width)!.Value;
        Assert.True(area.W * area.H <= whole.W * whole.H + 1e-2f, $"{area} is more than the plain wedge {whole}");
        if (hi - lo <= 0.011f)
        {
            Assert.False(In(new Vector2(500, 500)), $"{area} holds the clear centre");
            Assert.True(area.W * area.H <= 0.6f * whole.W * whole.H, $"{area} is not much less than the plain wedge {whole}");
        }
    }

    [Fact]
    public void A_picture_clear_nowhere_round_its_centre_has_no_core_and_a_plain_fill_none()
    {
        var solid = new Sprite("solid", 8, 8);
        for (int i = 3; i < solid.Pixels.Length; i += 4) solid.Pixels[i] = 1;
        Assert.Equal(0, DrawList.ClearCore(solid));
        Assert.Equal(0, DrawList.ClearCore(null));
        // the core follows the picture's pixels
        var ring = ClearCentredRing();
        Assert.True(DrawList.ClearCore(ring) > 0.3f);
        ring.Pixels[(32 * 64 + 32) * 4 + 3] = 9;
        ring.MarkDirty();
        Assert.Equal(0, DrawList.ClearCore(ring));
    }

    public static TheoryData<float, float, float, int, int, int, int> PixelCases => new()
    {
        // letterbox scale and offsets, a virtual box's x and width, the expected window pixels' x and width
        { 0.5f, 0, 0, 100, 200, 49, 102 },     // half size: 50..150 with a pixel to spare each side
        { 0.5f, 0, 0, 101, 3, 49, 4 },         // a sliver keeps its whole pixels
        { 1f, 30, 0, -50, 100, 0, 81 },        // clamped at the window's left edge
        { 0.25f, 0, 0, 1000, 200, 249, 21 },   // clamped at the right edge (a 270 px window)
    };

    [Theory]
    [MemberData(nameof(PixelCases))]
    public void A_change_area_covers_its_window_pixels_inside_the_window(float scale, float ox, float oy, int x, int w, int px, int pw)
    {
        var box = new Letterbox(scale, ox, oy);
        var (X, _, W, _) = RaylibHost.PixelArea(box, new RectF(x, 10, w, 10), (270, 480));
        Assert.Equal((px, pw), (X, W));
    }
}
