/*
 * Checks that SpriteTextures puts sprite pixels in the right place on shared pages and own
 * textures, and that it grows, repacks, shrinks and frees them at the expected moments. Make
 * builds noisy sprites with reference copies, Frame draws a set and ends the frame, and Check
 * reads the textures back and compares them with the copies. Age is counted in frames, so the
 * tests run LiveFrames or StayFrames plus one frames to make sprites stale before a sweep or
 * another draw. The work on textures runs inside the window fixture's Invoke, and results come out
 * as values or error lines that are asserted afterwards.
 */
using Ostrevo.Engine;
using Ostrevo.Tests.Engine;
using Raylib = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Tests.Window;

/// <summary>
/// Classes that share this xunit collection do not run in parallel with each other, so one window
/// fixture can serve them in turn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteTexturesWindowTests
{
    private readonly WindowFixture _window;

    public SpriteTexturesWindowTests(WindowFixture window) { _window = window; }

    /// <summary>The texture's pixel at a sprite's (x, y), as its coordinates in the texture place it.</summary>
    private static byte[] At(RlImage page, RectF uv, int x, int y)
    {
        // The coordinates are fractions of the texture, so they are scaled by its present size.
        // Rounding absorbs the float error that a plain cast would turn into a neighbouring pixel.
        var c = Raylib.GetImageColor(page, (int)Math.Round(uv.X * page.Width) + x, (int)Math.Round(uv.Y * page.Height) + y);
        return [c.R, c.G, c.B, c.A];
    }

    /// <summary>
    /// Rows run from the top, four bytes a pixel: in a sprite 300 wide, (2, 1) starts at byte (300
    /// + 2) * 4 = 1,208.
    /// </summary>
    private static byte[] Of(byte[] rgba, Sprite s, int x, int y) => rgba.AsSpan((y * s.Width + x) * 4, 4).ToArray();

    /// <summary>Noisy sprites of one size, keeping only their compressed pixels (as the art cache does), and a plain copy of each.</summary>
    private static (List<Sprite> Sprites, Dictionary<Sprite, byte[]> Copies) Make(string name, int count, int w, int h, int seed)
    {
        // Each sprite gets its own seed, so one drawn in another's place shows as a pixel fault.
        // Callers keep the seed ranges of their sets apart for the same reason.
        var sprites = Enumerable.Range(0, count).Select(i => SpritePixelsTests.Noisy(name + i, w, h, seed + i)).ToList();
        // The copies have to be taken before Compact, while the plain pixels are as they were
        // made.
        var copies = sprites.ToDictionary(s => s, s => s.Pixels.ToArray());
        foreach (var s in sprites) s.Compact();
        return (sprites, copies);
    }

    /// <summary>
    /// Every sprite on the page's current texture where its coordinates say (corners and inner points, and its
    /// height in the page), and the page's white square still white; each fault as a line.
    /// </summary>
    private static List<string> Check(SpriteTextures textures, IEnumerable<Sprite> sprites, Dictionary<Sprite, byte[]> copies)
    {
        var errors = new List<string>();
        var placed = new List<(Sprite Sprite, SpriteTextures.Slot Slot)>();
        // A sprite without a slot is reported and left out of the pixel comparison, which needs a
        // texture to read.
        foreach (var s in sprites)
            if (s.GpuHandle is SpriteTextures.Slot slot) placed.Add((s, slot));
            else errors.Add(s.Name + " is on no page");
        // Grouping by texture means each one is read back once, however many sprites it holds.
        foreach (var group in placed.GroupBy(p => p.Slot.Texture.Id))
        {
            var page = Raylib.LoadImageFromTexture(group.First().Slot.Texture);
            try
            {
                foreach (var (s, slot) in group)
                {
                    // Catches coordinates left over from another page height: 300 rows are
                    // 300/1024 of a page, and that same fraction after growth to 2,048 would read
                    // as 600.
                    if (Math.Abs(slot.Uv.H * page.Height - s.Height) > 0.01) errors.Add(s.Name + " height in the page " + slot.Uv.H * page.Height);
                    int r = s.Width - 1, b = s.Height - 1;
                    // For a 300 × 300 sprite the two inner points are (149, 99) and (99, 224). The
                    // corners show a shift by a single pixel, the inner points a wrong row or
                    // stride.
                    foreach (var (x, y) in new[] { (0, 0), (r, 0), (0, b), (r, b), (r / 2, b / 3), (r / 3, b * 3 / 4) })
                        if (!At(page, slot.Uv, x, y).SequenceEqual(Of(copies[s], s, x, y))) errors.Add($"{s.Name} at {x},{y}");
                }
                if (!textures.WhiteTexels.TryGetValue(group.Key, out var white)) errors.Add("a page without its white square");
                // The white square's place is also a fraction of the texture, so it has to follow
                // when the page changes height.
                var w = Raylib.GetImageColor(page, (int)(white.X * page.Width), (int)(white.Y * page.Height));
                if (w.R != 255 || w.G != 255 || w.B != 255 || w.A != 255) errors.Add("the white square moved");
            }
            finally { Raylib.UnloadImage(page); }
        }
        return errors;
    }

    /// <summary>A frame that draws these sprites.</summary>
    private static void Frame(SpriteTextures textures, IEnumerable<Sprite> drawn)
    {
        // For both places a sprite that has no texture and marks it as drawn; the slot it returns
        // is not needed here.
        foreach (var s in drawn) textures.For(s);
        textures.EndFrame();
    }

    /// <summary>Runs <paramref name="check"/> in the window with fresh sprite textures; it lists what went wrong.</summary>
    private void AssertNoErrors(Action<SpriteTextures, List<string>> check) =>
        Assert.Empty(_window.Invoke(_ =>
        {
            // Faults are gathered rather than asserted one by one, so a single run shows them
            // together once Invoke has returned.
            var errors = new List<string>();
            using var textures = new SpriteTextures();
            check(textures, errors);
            return errors;
        }));

    [WindowFact]
    public void A_growing_page_keeps_every_sprite_where_its_coordinates_say_and_lets_the_plain_pixels_go()
    {
        AssertNoErrors((textures, errors) =>
        {
            // 14 pictures of 300 × 300: six to a shelf, so the page grows from its first rows to over 900
            var (sprites, copies) = Make("s", 14, 300, 300, 0);
            // These slots are held from the moment each sprite was placed, some of them before the
            // page grew. The loop below therefore proves that growth updates existing slots
            // instead of leaving them on the replaced texture.
            var slots = sprites.Select(textures.For).ToList();
            if (!textures.PageHeights.SequenceEqual([1024])) errors.Add("pages " + string.Join(",", textures.PageHeights));
            foreach (var (s, slot) in sprites.Zip(slots))
            {
                if (slot.Texture.Id != slots[^1].Texture.Id) errors.Add(s.Name + " points at an old texture");
                if (s.PixelsResident) errors.Add(s.Name + " kept its plain pixels");
            }
            errors.AddRange(Check(textures, sprites, copies));
            // Reading Pixels comes last, after the check that the plain pixels were let go, so
            // that the reading cannot influence that check.
            foreach (var s in sprites)
                if (!s.Pixels.SequenceEqual(copies[s])) errors.Add(s.Name + " read back wrong");
        });
    }

    [WindowFact]
    public void A_large_picture_not_drawn_since_the_last_sweep_is_freed_and_comes_back_when_drawn()
    {
        var (freed, back, same) = _window.Invoke(_ =>
        {
            using var textures = new SpriteTextures();
            var big = SpritePixelsTests.Noisy("big", 600, 400, 9);
            var copy = big.Pixels.ToArray();
            big.Compact();
            textures.For(big);
            textures.Sweep();              // drawn since the last: stays
            // Taken between the sweeps to tell them apart: 1 - 0 gives 1 as expected, while a
            // first sweep that freed too early would give 0 - 0 = 0.
            int kept = textures.OwnTextureCount;
            textures.Sweep();              // not drawn since: goes
            int freedCount = kept - textures.OwnTextureCount;
            var slot = textures.For(big);
            var img = Raylib.LoadImageFromTexture(slot.Texture);
            // The picture has a texture to itself, so the full rectangle (0, 0, 1, 1) makes the
            // offset zero and sprite coordinates are texture coordinates.
            bool equal = new[] { (0, 0), (599, 0), (0, 399), (599, 399), (300, 123) }
                .All(p => At(img, new RectF(0, 0, 1, 1), p.Item1, p.Item2).SequenceEqual(Of(copy, big, p.Item1, p.Item2)));
            Raylib.UnloadImage(img);
            return (freedCount, textures.OwnTextureCount, equal);
        });
        Assert.Equal(1, freed);
        Assert.Equal(1, back);
        Assert.True(same, "the texture made again holds other pixels");
    }

    [WindowFact]
    public void When_a_screen_settles_the_large_pictures_of_the_one_before_are_freed_and_those_on_screen_kept()
    {
        var (freed, left, onScreenKept) = _window.Invoke(_ =>
        {
            using var textures = new SpriteTextures();
            var before = SpritePixelsTests.Noisy("before", 600, 400, 3);
            var now = SpritePixelsTests.Noisy("now", 600, 400, 4);
            textures.For(before);
            // Both pictures are used in the first frame, then LiveFrames + 1 frames end with only
            // the second drawn, which makes the first one too old to keep.
            for (int f = 0; f <= SpriteTextures.LiveFrames; f++) { textures.For(now); textures.EndFrame(); }
            textures.For(now);
            // The slot is remembered so the check can tell a texture that was kept from one freed
            // and made again.
            var slot = (SpriteTextures.Slot)now.GpuHandle!;
            int n = textures.FreeUndrawnOwn();
            return (n, textures.OwnTextureCount, ReferenceEquals(now.GpuHandle, slot) && before.GpuHandle == null);
        });
        Assert.Equal(1, freed);
        Assert.Equal(1, left);
        Assert.True(onScreenKept, "the picture on screen lost its texture, or the one before kept a handle");
    }

    [WindowFact]
    public void Before_growing_past_its_largest_free_size_a_page_is_packed_afresh_from_the_sprites_drawn_lately()
    {
        AssertNoErrors((textures, errors) =>
        {
            // three rows of pictures no longer drawn, a row of pictures on screen under them: 1,012 of 1,024 rows
            var (stale, copies) = Make("stale", 18, 300, 300, 0);
            // Three rows of 300 and one of 100 leave 12 rows free, too few for the new picture of
            // 200, so drawing it forces the choice between growing and repacking.
            var (live, liveCopies) = Make("live", 6, 300, 100, 30);
            var (incoming, incomingCopies) = Make("new", 1, 300, 200, 40);
            // Check looks pixels up by sprite, so the three sets are merged into one dictionary.
            foreach (var (s, c) in liveCopies.Concat(incomingCopies)) copies[s] = c;
            Frame(textures, stale.Concat(live));
            if (!textures.PageHeights.SequenceEqual([SpriteTextures.RepackAbove])) errors.Add("first page " + string.Join(",", textures.PageHeights));
            // One frame more than LiveFrames, so the stale pictures no longer count as drawn
            // lately when room is needed.
            for (int i = 0; i <= SpriteTextures.LiveFrames; i++) Frame(textures, live);
            // rather than grow to 2,048 rows the page is packed again from what is on screen, keeping its rows for more
            Frame(textures, live.Concat(incoming));
            if (textures.Repacks != 1) errors.Add("repacks " + textures.Repacks);
            if (!textures.PageHeights.SequenceEqual([SpriteTextures.RepackAbove])) errors.Add("page after the repack " + string.Join(",", textures.PageHeights));
            // Pictures left out of the repack must lose their handle; otherwise they would be
            // drawn from coordinates that now belong to others.
            foreach (var s in stale)
                if (s.GpuHandle != null) errors.Add(s.Name + " stayed on the page");
            errors.AddRange(Check(textures, live.Concat(incoming), copies));
            // a picture put off the page comes back right when drawn again, in the room the repack made
            Frame(textures, live.Concat(incoming).Append(stale[2]));
            if (textures.Repacks != 1) errors.Add("repacks after the return " + textures.Repacks);
            if (!textures.PageHeights.SequenceEqual([SpriteTextures.RepackAbove])) errors.Add("page after the return " + string.Join(",", textures.PageHeights));
            errors.AddRange(Check(textures, live.Concat(incoming).Append(stale[2]), copies));
        });
    }

    [WindowFact]
    public void A_page_up_to_its_largest_free_size_grows_without_repacking()
    {
        var (repacks, heights) = _window.Invoke(_ =>
        {
            using var textures = new SpriteTextures();
            var (stale, _) = Make("stale", 6, 300, 300, 0);
            var (live, _) = Make("live", 6, 300, 300, 10);
            Frame(textures, stale);
            // Empty frames only let time pass: the first row is stale before the second asks for
            // room, and even so the page must grow instead of being repacked.
            for (int i = 0; i <= SpriteTextures.LiveFrames; i++) Frame(textures, []);
            for (int i = 0; i <= SpriteTextures.StayFrames; i++) Frame(textures, live);
            // The sweep must leave this page alone too, although half of its pictures have gone
            // undrawn for longer than StayFrames.
            textures.Sweep();
            return (textures.Repacks, textures.PageHeights.ToList());
        });
        Assert.Equal(0, repacks);
        Assert.Equal([1024], heights);
    }

    [WindowTheory]
    [InlineData(2, 1024)]   // one row of them: no smaller than a page grows to freely
    [InlineData(9, 1024)]   // two rows
    [InlineData(20, 2048)]  // four rows: more than half, the page stays
    public void At_a_sweep_a_tall_page_shrinks_to_what_was_drawn_lately(int drawn, int rows)
    {
        AssertNoErrors((textures, errors) =>
        {
            // Six to a row, 24 pictures take four rows, 1,200 in all, and one frame needs them
            // together, so the page ends at 2,048.
            var (sprites, copies) = Make("s", 24, 300, 300, 50);
            Frame(textures, sprites);
            if (!textures.PageHeights.SequenceEqual([2048])) errors.Add("full page " + string.Join(",", textures.PageHeights));
            for (int i = 0; i <= SpriteTextures.StayFrames; i++) Frame(textures, sprites.Take(drawn));
            textures.Sweep();
            if (!textures.PageHeights.SequenceEqual([rows])) errors.Add("page after the sweep " + string.Join(",", textures.PageHeights));
            // Undrawn pictures must be off the page exactly when it shrank. With 1,024 expected a
            // remaining handle is the fault, with 2,048 a missing one.
            foreach (var s in sprites.Skip(drawn))
                if ((s.GpuHandle == null) != (rows < 2048)) errors.Add(s.Name + (s.GpuHandle == null ? " left a page that kept its size" : " stayed on the smaller page"));
            errors.AddRange(Check(textures, sprites.Take(drawn), copies));
        });
    }

    [WindowFact]
    public void Pictures_drawn_in_turn_do_not_make_a_page_repack_over_and_over()
    {
        AssertNoErrors((textures, errors) =>
        {
            // three rows of four each: either fits a 1,024-row page, not both; every 100 frames one is drawn
            var (first, copies) = Make("a", 12, 500, 300, 60);
            var (second, more) = Make("b", 12, 500, 300, 80);
            foreach (var (s, c) in more) copies[s] = c;
            var both = first.Concat(second).ToList();
            var heights = new List<int>();
            for (int frame = 0; frame < 3000; frame++)
            {
                // Frame 0 draws the first set, 100 the second, 200 the first again, so each set
                // returns every 200 frames and the frames between are empty.
                Frame(textures, frame % 100 != 0 ? [] : frame % 200 == 0 ? first : second);
                if (frame % 600 == 599) textures.Sweep();
                // Single also demands that there is just one page throughout. Only changes are
                // listed, so a steady height adds one entry however long it lasts.
                int h = textures.PageHeights.Single();
                if (heights.Count == 0 || heights[^1] != h) heights.Add(h);
            }
            if (textures.Repacks > 1) errors.Add("repacks " + textures.Repacks);
            // Four entries allow three changes of height in 3,000 frames with five sweeps; a page
            // that swapped size at every turn would list far more.
            if (heights.Count > 4) errors.Add("page heights in turn " + string.Join(",", heights));
            errors.AddRange(Check(textures, both, copies));
        });
    }
}
