/*
 * Renders small node trees in a real raylib window and checks the pixels, text widths and font
 * atlases that come back. A drawing test builds its tree under the root handed to its delegate in
 * _window.Render, then probes the returned shot with At, Share or Histogram. The font tests go
 * through _window.Invoke, which hands them the host, and compare its fonts with raylib's own
 * calls. Coordinates run from the top left, y down, on a canvas of 1080 by 1920.
 */
using System.Numerics;
using Ostrevo.Engine;
using Raylib = Raylib_cs.Raylib;
using Color = Ostrevo.Engine.Color;

namespace Ostrevo.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests
{
    private static readonly Color Red = new(230, 20, 20), Blue = new(20, 40, 230), Black = new(0, 0, 0);
    private readonly WindowFixture _window;

    public WindowRenderTests(WindowFixture window) { _window = window; }

    /// <summary>
    /// With 0, 0 as the first two arguments of Place, r counts from the parent's top left corner.
    /// The colour tints the sprite, so tests that look for a sprite's own colours pass white.
    /// </summary>
    private static Node Panel(Node parent, string name, RectF r, Color c, Sprite? sprite = null)
    {
        var n = parent.CreateChild(name).Place(0, 0, r.X, r.Y, r.W, r.H);
        n.Add(new Ostrevo.Engine.Image(c) { Sprite = sprite });
        return n;
    }

    [WindowFact]
    public void The_first_screen_is_a_felt_table_with_cards_and_the_loading_text()
    {
        var shot = _window.Render(root => FirstScreen.Build(root), frames: 90); // the deal has settled
        var path = shot.Save(WindowShot.OutputPath("first-screen.png"));

        var hist = shot.Histogram();
        // A colour counts once it covers more than a thousandth of the shot, so scattered blended
        // shades at card and letter edges do not add up to the four. At 1080 by 1920 that means
        // more than 2,073 pixels.
        Assert.True(hist.Count(h => h.Count > shot.Width * shot.Height / 1000) >= 4, "too few distinct colours: " + path);
        Assert.True(WindowShot.Close(hist[0].Color, FirstScreen.FeltColor), $"most common colour {hist[0].Color}, see {path}");
        Assert.InRange(shot.Share(FirstScreen.FeltColor), 0.4, 0.95);
        Assert.True(shot.Share(Color.White) > 0.03, "the white cards are missing: " + path);
        // alpha blending must leave the frame opaque
        Assert.All(hist, h => Assert.Equal(255, h.Color.A));

        var dump = SceneDump.Dump(shot.Runtime.Root).ToJsonString();
        Assert.Contains("\"text\":\"Loading.\"", dump);
        Assert.Contains(FirstScreen.LoadingText, SceneDump.VisibleTexts(shot.Runtime.Root));
    }

    /// <summary>
    /// Graphics APIs often return the bottom row first. Red at y 50 and blue at y 1870 would swap
    /// in a flipped image, which a symmetric scene would let pass.
    /// </summary>
    [WindowFact]
    public void Pixels_read_back_are_the_right_way_up()
    {
        var shot = _window.Render(root =>
        {
            Panel(root, "Top", new RectF(0, 0, 1080, 100), Red);
            Panel(root, "Bottom", new RectF(0, 1820, 1080, 100), Blue);
        });
        Assert.True(WindowShot.Close(shot.At(540, 50), Red), shot.At(540, 50).ToString());
        Assert.True(WindowShot.Close(shot.At(540, 1870), Blue), shot.At(540, 1870).ToString());
        Assert.True(WindowShot.Close(shot.At(540, 960), Black));
    }

    /// <summary>
    /// A negative scale reverses the winding of a quad, so back-face culling would drop it. The
    /// scaling works about the node's top left corner: x 100 to 300 becomes -100 to 100, hence the
    /// probe at x 50, and y does the same for the second panel.
    /// </summary>
    [WindowFact]
    public void A_mirrored_node_is_still_drawn()
    {
        var shot = _window.Render(root =>
        {
            var n = Panel(root, "Mirror", new RectF(100, 100, 200, 200), Red);
            n.Scale = new Vector2(-1, 1);
            var m = Panel(root, "Flip", new RectF(500, 100, 200, 200), Blue);
            m.Scale = new Vector2(1, -1);
        });
        Assert.True(WindowShot.Close(shot.At(50, 200), Red), "x-mirrored quad missing");
        Assert.True(WindowShot.Close(shot.At(600, 50), Blue), "y-mirrored quad missing");
    }

    [WindowFact]
    public void Children_of_a_mask_are_clipped_to_it_and_nesting_intersects()
    {
        // Child positions add up: the outer mask spans 200 to 600 on both axes, the inner 400 to
        // 800 and Big -200 to 1800. Big covers the probes at 300, 500 and 700, so clipping alone
        // decides their colour; the masks share 400 to 600, which holds just 500.
        var shot = _window.Render(root =>
        {
            var mask = root.CreateChild("Mask").Place(0, 0, 200, 200, 400, 400);
            mask.Add<RectMask>();
            var inner = mask.CreateChild("Inner").Place(0, 0, 200, 200, 400, 400); // overlaps the mask's lower right quarter
            inner.Add<RectMask>();
            var big = inner.CreateChild("Big").Place(0, 0, -600, -600, 2000, 2000);
            big.Add(new Ostrevo.Engine.Image(Red));
            Panel(root, "After", new RectF(900, 900, 100, 100), Blue); // drawn after the masks: not clipped
        });
        Assert.True(WindowShot.Close(shot.At(500, 500), Red));   // inside both
        Assert.True(WindowShot.Close(shot.At(300, 300), Black)); // inside the outer only
        Assert.True(WindowShot.Close(shot.At(700, 700), Black)); // inside the inner only
        Assert.True(WindowShot.Close(shot.At(950, 950), Blue));
    }

    /// <summary>
    /// With y down, a clockwise 0.25 fills the top right quadrant, so (60, -60) is red and (60, 60)
    /// is not. At 0.75 the sweep goes on through the bottom right and bottom left, so (-60, 60) is
    /// red while (-60, -60) in the top left stays empty.
    /// </summary>
    public static TheoryData<bool, float, int, int, bool> RadialCases => new()
    {
        // clockwise, amount, probe x, probe y (offsets from the centre), filled
        { true, 0.5f, 60, 0, true }, { true, 0.5f, -60, 0, false },
        { false, 0.5f, -60, 0, true }, { false, 0.5f, 60, 0, false },
        { true, 0.25f, 60, -60, true }, { true, 0.25f, 60, 60, false },
        { true, 0.75f, -60, 60, true }, { true, 0.75f, -60, -60, false },
    };

    [WindowTheory]
    [MemberData(nameof(RadialCases))]
    public void A_radial_fill_sweeps_from_the_top(bool clockwise, float amount, int dx, int dy, bool filled)
    {
        var shot = _window.Render(root =>
        {
            var n = root.CreateChild("Dial").Place(0, 0, 400, 400, 200, 200);
            n.Add(new Ostrevo.Engine.Image(Red) { Kind = ImageKind.RadialFill, FillAmount = amount, FillClockwise = clockwise });
        });
        var c = shot.At(500 + dx, 500 + dy);
        Assert.Equal(filled, WindowShot.Close(c, Red));
    }

    /// <summary>
    /// Both renders use the same Sprite object, because the GPU handle is kept on it. MarkDirty has
    /// to follow the change to Pixels so that the new bytes are uploaded; Assert.Same then shows
    /// that the handle was kept.
    /// </summary>
    [WindowFact]
    public void A_sprite_is_uploaded_once_and_again_after_it_changes()
    {
        var sprite = new Sprite("swatch", 4, 4);
        Fill(sprite, Red);
        var first = _window.Render(root => Panel(root, "S", new RectF(0, 0, 300, 300), Color.White, sprite));
        Assert.True(WindowShot.Close(first.At(150, 150), Red));
        var handle = sprite.GpuHandle;
        Assert.NotNull(handle);

        Fill(sprite, Blue);
        sprite.MarkDirty();
        var second = _window.Render(root => Panel(root, "S", new RectF(0, 0, 300, 300), Color.White, sprite));
        Assert.True(WindowShot.Close(second.At(150, 150), Blue), second.At(150, 150).ToString());
        Assert.Same(handle, sprite.GpuHandle); // updated in place, not uploaded anew
    }

    [WindowTheory]
    [InlineData(8, 8)]       // shares an atlas page
    [InlineData(600, 300)]   // too large for a page: a texture of its own
    public void Neighbouring_sprites_keep_their_own_colours(int w, int h)
    {
        var a = new Sprite("a", w, h);
        var b = new Sprite("b", w, h);
        Fill(a, Red);
        Fill(b, Blue);
        var shot = _window.Render(root =>
        {
            Panel(root, "A", new RectF(0, 0, 300, 300), Color.White, a);
            Panel(root, "B", new RectF(300, 0, 300, 300), Color.White, b);
            Panel(root, "Shape", new RectF(600, 0, 300, 300), Color.White); // a shape after a picture
        });
        // edges included: no bleeding from a neighbour in the atlas
        foreach (var x in new[] { 1, 150, 298 }) Assert.True(WindowShot.Close(shot.At(x, 150), Red), $"x={x}: {shot.At(x, 150)}");
        // The panels meet at x 300, so 298 and 301 test both sides of the seam, where filtering
        // could pull in texels of the other sprite.
        foreach (var x in new[] { 301, 450, 598 }) Assert.True(WindowShot.Close(shot.At(x, 150), Blue), $"x={x}: {shot.At(x, 150)}");
        Assert.True(WindowShot.Close(shot.At(750, 150), Color.White, 2), shot.At(750, 150).ToString());
        Assert.True(WindowShot.Close(shot.At(150, 1), Red) && WindowShot.Close(shot.At(150, 298), Red));
    }

    /// <summary>
    /// Pixels holds four bytes per pixel in the order R, G, B, A, hence the step of 4. The sprite
    /// is not marked dirty here, so a caller refilling one already drawn does that itself.
    /// </summary>
    private static void Fill(Sprite s, Color c)
    {
        for (int i = 0; i < s.Pixels.Length; i += 4) { s.Pixels[i] = c.R; s.Pixels[i + 1] = c.G; s.Pixels[i + 2] = c.B; s.Pixels[i + 3] = c.A; }
    }

    [WindowFact]
    public void Rounded_corners_leave_the_corner_pixels_empty()
    {
        var shot = _window.Render(root =>
        {
            var n = root.CreateChild("Round").Place(0, 0, 100, 100, 400, 300);
            n.Add(new Ostrevo.Engine.Image(Red) { CornerRadius = 80 });
        });
        // The corner arc has its centre at 180, 180 and a radius of 80. Pixel 103, 103 lies about
        // 109 from that centre and so outside the arc, while y 250 is on the straight part of the
        // edge, between 180 and 320.
        Assert.True(WindowShot.Close(shot.At(103, 103), Black));
        Assert.True(WindowShot.Close(shot.At(300, 250), Red));
        Assert.True(WindowShot.Close(shot.At(103, 250), Red)); // the straight left edge is kept
    }

    public static TheoryData<string, bool> MeasureCases => new()
    {
        { "Loading.", false }, { "Connecting to server..", true }, { "♠♥♦♣ ₹ 250", false }, { "Zoë & Łukasz", true },
        { "← → ↑ ↓", false }, { "W", true }, { "", false },
    };

    /// <summary>
    /// If the measurer and raylib disagreed, text laid out by one would not fit where the other
    /// draws it. The widths are compared to two decimals, with the spacing taken from the font's
    /// own metrics.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(MeasureCases))]
    public void Measured_text_matches_what_raylib_draws(string text, bool bold)
    {
        _window.Invoke(host =>
        {
            var font = host.Fonts.Get(bold);
            foreach (var size in new[] { 20f, 48f, 90f })
            {
                float drawn = text.Length == 0 ? 0 : Raylib.MeasureTextEx(font.Font, text, size, font.Metrics.Spacing(size)).X;
                Assert.Equal(drawn, host.TextMeasurer.Measure(text, size, bold), 2);
            }
        });
    }

    [WindowFact]
    public void The_system_font_carries_the_suits_and_the_rupee_sign()
    {
        if (RaylibFonts.FindFontFile("sans-serif") == null) return; // no fontconfig font here: the built-in font is the documented fallback
        _window.Invoke(host =>
        {
            Assert.False(host.Fonts.Regular.IsBuiltIn, host.Fonts.Regular.Source);
            foreach (var cp in new[] { 0x2660, 0x2665, 0x2666, 0x2663, 0x20B9, 0x2192, 0xE9 })
                Assert.True(host.Fonts.Regular.Metrics.Has(cp), $"U+{cp:X4} not loaded");
        });
    }

    /// <summary>
    /// Compares the host's fonts with what LoadFontEx makes of the same file, size and code points:
    /// first the glyph data, then the atlas bytes, then drawn text. It runs inside Invoke because
    /// loading textures and drawing need the window's graphics context.
    /// </summary>
    [WindowFact]
    public unsafe void Fonts_drawn_while_the_window_opens_are_the_fonts_raylib_loads()
    {
        var files = RaylibFonts.FindFontFiles();
        if (files.Regular == null) return; // the built-in font: nothing is drawn ahead
        _window.Invoke(host =>
        {
            var cps = RaylibFonts.Codepoints();
            foreach (var bold in new[] { false, true })
            {
                Raylib_cs.Font a = host.Fonts.Get(bold).Font;
                // the reference: raylib's own loading of the same file
                var b = Raylib.LoadFontEx(bold ? files.Bold ?? files.Regular : files.Regular, RaylibFonts.BaseSize, cps, cps.Length);
                Assert.Equal((b.BaseSize, b.GlyphCount, b.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
                for (int i = 0; i < a.GlyphCount; i++)
                {
                    Assert.Equal(b.Recs[i], a.Recs[i]);
                    Assert.Equal((b.Glyphs[i].Value, b.Glyphs[i].OffsetX, b.Glyphs[i].OffsetY, b.Glyphs[i].AdvanceX),
                        (a.Glyphs[i].Value, a.Glyphs[i].OffsetX, a.Glyphs[i].OffsetY, a.Glyphs[i].AdvanceX));
                }
                var ia = Raylib.LoadImageFromTexture(a.Texture);
                var ib = Raylib.LoadImageFromTexture(b.Texture);
                // The two images and font b belong to this test and are released even when an
                // assertion throws; font a stays with the host.
                try
                {
                    Assert.Equal(RaylibFont.FindWhiteTexel(ib), host.Fonts.Get(bold).WhiteTexel);
                    // Equal sizes here, and equal formats below when want is null, also make it
                    // valid to read size bytes from ib.Data, as size is worked out from ia alone.
                    Assert.Equal((ib.Width, ib.Height), (ia.Width, ia.Height));
                    // ours may hold the alpha alone (the grey of raylib's is white throughout)
                    var want = ia.Format == Raylib_cs.PixelFormat.UncompressedGrayscale ? AlphaAtlas.AlphaOf(ib) : null;
                    // With want null the images are compared as they are, so their formats must
                    // agree. Otherwise want holds one alpha byte per pixel, the same room a
                    // grayscale pixel takes.
                    if (want == null) Assert.Equal(ib.Format, ia.Format);
                    int size = Raylib.GetPixelDataSize(ia.Width, ia.Height, ia.Format);
                    Assert.True(new ReadOnlySpan<byte>(ia.Data, size).SequenceEqual(want ?? new ReadOnlySpan<byte>(ib.Data, size)), "the atlases differ");
                    // and text drawn with either is the same, pixel for pixel, scaled, turned and over colour
                    Raylib.SetTextureFilter(b.Texture, Raylib_cs.TextureFilter.Bilinear); // as the renderer's
                    byte[] da = DrawnText(a), db = DrawnText(b);
                    int differ = 0, most = 0;
                    for (int i = 0; i < da.Length; i++) if (da[i] != db[i]) { differ++; most = Math.Max(most, Math.Abs(da[i] - db[i])); }
                    Assert.True(differ == 0, $"text drawn with the two fonts differs in {differ} bytes, by up to {most}");
                    // Index 1 of every four bytes is green. The backdrops have green 60 and 40,
                    // and the two translucent texts blend to about 181 and 175 on the red, so the
                    // opaque white line has to supply the 2,000 pixels. Without this check two
                    // blank pictures would count as equal.
                    Assert.True(da.Where((v, i) => i % 4 == 1 && v > 200).Count() > 2000, "no text was drawn");
                }
                finally { Raylib.UnloadImage(ia); Raylib.UnloadImage(ib); Raylib.UnloadFont(b); }
            }
        });
    }

    private static unsafe byte[] DrawnText(Raylib_cs.Font font)
    {
        var target = Raylib.LoadRenderTexture(640, 240);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(30, 90, 60, 255));
            Raylib.DrawRectangle(0, 120, 640, 120, new Raylib_cs.Color(200, 40, 40, 255));
            // Fractional positions and sizes make the bilinear filter blend neighbouring texels,
            // so even small differences between atlases can show in the result.
            Raylib.DrawTextEx(font, "Quick \u2660\u2665 \u20B9 2,828 \u00C4g", new System.Numerics.Vector2(7.25f, 10.5f), 37.3f, 0, Raylib_cs.Color.White);
            Raylib.DrawTextPro(font, "Tilted 29 \u2666", new System.Numerics.Vector2(60, 130), new System.Numerics.Vector2(0, 0), 8.5f, 61, 0, new Raylib_cs.Color(250, 220, 90, 200));
            Raylib.DrawTextEx(font, "small print", new System.Numerics.Vector2(400.5f, 200), 13, 0, new Raylib_cs.Color(255, 255, 255, 160));
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            // ToArray copies the pixels into managed memory before UnloadImage frees them.
            try { return new ReadOnlySpan<byte>(img.Data, Raylib.GetPixelDataSize(img.Width, img.Height, img.Format)).ToArray(); }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    [WindowFact]
    public void Text_is_drawn_where_the_layout_puts_it()
    {
        var shot = _window.Render(root =>
        {
            var n = root.CreateChild("Label").Place(0, 0, 100, 100, 600, 120);
            n.Add(new Text("HHHH", 100) { Align = HAlign.Left, Color = Color.White });
        });
        float width = shot.Runtime.TextMeasurer.Measure("HHHH", 100, false);
        int inked = 0, outside = 0;
        // The scan starts 10 pixels left of the label and ends 100 past its right edge, so
        // misplaced letters are seen and counted as outside. The measured width, plus two pixels,
        // sets where ink may be.
        for (int y = 100; y < 220; y++)
            for (int x = 90; x < 800; x++)
            {
                if (shot.At(x, y).R < 128) continue;
                if (x >= 100 && x <= 100 + width + 2) inked++; else outside++;
            }
        Assert.True(inked > 1000, "no text drawn");
        Assert.Equal(0, outside);
    }
}
