using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Window;

/// <summary>The window backend's arithmetic, without a window.</summary>
public sealed class WindowMathTests
{
    public static TheoryData<float, float, float, float, float> FitCases => new()
    {
        // window w, h → scale, x offset, y offset
        { 540, 960, 0.5f, 0, 0 },
        { 1080, 1920, 1f, 0, 0 },
        { 1000, 960, 0.5f, 230, 0 },    // wide window: bars left and right
        { 540, 1200, 0.5f, 0, 120 },    // tall window: bars top and bottom
        { 1920, 1080, 0.5625f, 656.25f, 0 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void The_virtual_screen_is_fitted_and_centred(float w, float h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        var dest = box.Destination();
        Assert.Equal(w, dest.W + 2 * dest.X, 3);
        Assert.Equal(h, dest.H + 2 * dest.Y, 3);
    }

    public static TheoryData<float, float, float, float, float?, float?> PointerCases => new()
    {
        // window size, mouse → virtual point (null: off the game area)
        { 540, 960, 270, 480, 540, 960 },
        { 540, 960, 0, 0, 0, 0 },
        { 1000, 960, 230, 0, 0, 0 },
        { 1000, 960, 229, 100, null, null },   // on the left bar
        { 1000, 960, 771, 100, null, null },   // on the right bar
        { 540, 1200, 270, 100, null, null },   // on the top bar
        { 540, 1200, 270, 1080, 540, 1920 },
        { 540, 960, -5, 300, null, null },     // outside the window
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void Pointer_positions_map_back_into_virtual_units(float w, float h, float mx, float my, float? vx, float? vy)
    {
        var box = Letterbox.Fit(w, h);
        var v = box.ToVirtual(new Vector2(mx, my));
        if (vx == null) { Assert.Null(v); return; }
        Assert.NotNull(v);
        Assert.Equal(vx.Value, v!.Value.X, 3);
        Assert.Equal(vy!.Value, v.Value.Y, 3);
        var back = box.ToWindow(v.Value);
        Assert.Equal(mx, back.X, 3);
        Assert.Equal(my, back.Y, 3);
    }

    [Fact]
    public void A_window_of_no_size_maps_nothing()
    {
        Assert.Null(Letterbox.Fit(0, 0).ToVirtual(Vector2.Zero));
    }

    public static TheoryData<float, bool, float[]> FanCases => new()
    {
        // amount, clockwise → edge points (x, y pairs) after the centre
        { 0.25f, true, new[] { 0.5f, 0f, 1f, 0f, 1f, 0.5f } },
        { 0.25f, false, new[] { 0.5f, 0f, 0f, 0f, 0f, 0.5f } },
        { 0.5f, true, new[] { 0.5f, 0f, 1f, 0f, 1f, 1f, 0.5f, 1f } },
        { 0.1f, true, new[] { 0.5f, 0f, 0.5f + 0.5f * 0.7265425f, 0f } }, // tan(36°)
        { 1f, true, new[] { 0.5f, 0f, 1f, 0f, 1f, 1f, 0f, 1f, 0f, 0f, 0.5f, 0f } },
    };

    [Theory]
    [MemberData(nameof(FanCases))]
    public void A_radial_fan_goes_round_the_edge_from_the_top(float amount, bool clockwise, float[] expected)
    {
        var pts = new List<Vector2>();
        RaylibRenderer.RadialFan(amount, clockwise, pts);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        Assert.Equal(expected.Length / 2, pts.Count - 1);
        for (int i = 0; i < expected.Length / 2; i++)
        {
            Assert.Equal(expected[2 * i], pts[i + 1].X, 4);
            Assert.Equal(expected[2 * i + 1], pts[i + 1].Y, 4);
        }
    }

    [Theory]
    [InlineData(400, 300, 80)]
    [InlineData(100, 40, 500)] // a radius larger than the box is cut to half the short side
    public void A_rounded_outline_is_closed_and_stays_inside_the_box(float w, float h, float radius)
    {
        var pts = new List<Vector2>();
        RaylibRenderer.RoundedOutline(w, h, radius, pts, segments: 6);
        Assert.Equal(2 + 4 * 7, pts.Count);
        Assert.Equal(pts[1], pts[^1]);
        Assert.All(pts, p => Assert.True(p.X >= -1e-5 && p.X <= 1 + 1e-5 && p.Y >= -1e-5 && p.Y <= 1 + 1e-5, p.ToString()));
        float r = MathF.Min(radius, MathF.Min(w, h) / 2);
        // the top-left arc starts on the left edge r down and ends on the top edge r across
        Assert.Equal(0, pts[1].X, 4);
        Assert.Equal(r / h, pts[1].Y, 4);
        Assert.Equal(r / w, pts[7].X, 4);
        Assert.Equal(0, pts[7].Y, 4);
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 100.1f, 50.5f, 10, 20, 101, 52)]
    [InlineData(0, 0, 1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(5, 5, 0, 0, 5, 5, 0, 0)]
    public void A_clip_covers_every_pixel_the_rectangle_touches(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        Assert.Equal((px, py, pw, ph), RaylibRenderer.PixelBox(new RectF(x, y, w, h)));
    }

    [Fact]
    public void The_packer_fills_the_gaps_beside_taller_rectangles_and_refuses_what_does_not_fit()
    {
        var packer = new SkylinePacker(100, 50, startY: 4);
        var placed = new List<(int, int)>();
        foreach (var (w, h) in new[] { (40, 30), (40, 10), (20, 10), (40, 10), (60, 12), (100, 4) })
        {
            Assert.True(packer.TryPlace(w, h, out var x, out var y));
            placed.Add((x, y));
        }
        // the second and third sit beside the tall first; the fourth on top of the second, where its top ends
        // lowest; the fifth, wider than any gap at that height, over the right part; the last across the top
        Assert.Equal(new[] { (0, 4), (40, 4), (80, 4), (40, 14), (40, 24), (0, 36) }, placed);
        Assert.False(packer.TryPlace(10, 11, out _, out _)); // no room left that tall
        Assert.True(packer.TryPlace(10, 10, out var lx, out var ly));
        Assert.Equal((0, 40), (lx, ly));
        Assert.False(new SkylinePacker(100, 50).TryPlace(101, 1, out _, out _));
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels_round_a_sprite()
    {
        // 2 × 1 pixels: red, blue
        var padded = SpriteTextures.Padded(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, 2, 1);
        Assert.Equal(4 * 3 * 4, padded.Length);
        for (int y = 0; y < 3; y++)
        {
            var row = padded.AsSpan(y * 16, 16).ToArray();
            Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 }, row);
        }
    }

    private static GlyphMetrics Metrics(float spacingPerSize = 0) => new(10, new Dictionary<int, float>
    {
        ['a'] = 5, ['b'] = 6, ['?'] = 4, [' '] = 3, [0x2660] = 8,
    }, spacingPerSize);

    public static TheoryData<string, float, float, float> MeasureCases => new()
    {
        // text, size, spacing per size → width
        { "", 20, 0, 0 },
        { "ab", 10, 0, 11 },
        { "ab", 20, 0, 22 },
        { "ab", 10, 0.1f, 12 },          // one gap between two glyphs
        { "zz", 10, 0, 8 },              // missing glyphs take '?'
        { "a♠", 10, 0, 13 },
        { "ab\na", 10, 0, 11 },          // the widest line
        { "a\nbbb", 10, 0.1f, 20 },
        { "😀", 10, 0, 4 },              // one code point outside the BMP, not two halves
    };

    [Theory]
    [MemberData(nameof(MeasureCases))]
    public void Glyph_metrics_measure_as_raylib_lays_out(string text, float size, float spacing, float width)
    {
        Assert.Equal(width, Metrics(spacing).Measure(text, size), 4);
    }

    [Fact]
    public void The_font_is_loaded_with_the_suits_rupee_arrows_and_accents()
    {
        var cps = RaylibFonts.Codepoints();
        foreach (var c in "♠♥♦♣₹←→↑↓éÉñŁœ AZaz09.,!?")
            Assert.Contains((int)c, cps);
        Assert.Equal(cps.Length, cps.Distinct().Count());
    }
}
