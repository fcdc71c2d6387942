using Ostrevo.Engine;
using Ostrevo.Tests.Engine;
using Raylib = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Ostrevo.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SpriteTexturesWindowTests
{
    private readonly WindowFixture _window;

    public SpriteTexturesWindowTests(WindowFixture window) { _window = window; }

    /// <summary>The texture's pixel at a sprite's (x, y), as its coordinates in the texture place it.</summary>
    private static byte[] At(RlImage page, RectF uv, int x, int y)
    {
        var c = Raylib.GetImageColor(page, (int)Math.Round(uv.X * page.Width) + x, (int)Math.Round(uv.Y * page.Height) + y);
        return [c.R, c.G, c.B, c.A];
    }

    private static byte[] Of(byte[] rgba, Sprite s, int x, int y) => rgba.AsSpan((y * s.Width + x) * 4, 4).ToArray();

    [WindowFact]
    public void A_growing_page_keeps_every_sprite_where_its_coordinates_say_and_lets_the_plain_pixels_go()
    {
        var failures = _window.Invoke(_ =>
        {
            var errors = new List<string>();
            using var textures = new SpriteTextures();
            // 14 pictures of 300 × 300: six to a shelf, so the page grows from its first rows to over 900
            var sprites = Enumerable.Range(0, 14).Select(i => SpritePixelsTests.Noisy("s" + i, 300, 300, i)).ToList();
            var copies = sprites.Select(s => s.Pixels.ToArray()).ToList();
            foreach (var s in sprites) s.Compact();
            var slots = sprites.Select(textures.For).ToList();
            if (textures.PageCount != 1) errors.Add("pages: " + textures.PageCount);
            var page = Raylib.LoadImageFromTexture(slots[^1].Texture);
            try
            {
                if (page.Height < 906 || page.Height >= SpriteTextures.PageSize) errors.Add("page height " + page.Height);
                for (int i = 0; i < sprites.Count; i++)
                {
                    var (s, slot) = (sprites[i], slots[i]);
                    if (slot.Texture.Id != slots[^1].Texture.Id) errors.Add(s.Name + " points at an old texture");
                    if (Math.Abs(slot.Uv.H * page.Height - s.Height) > 0.01) errors.Add(s.Name + " height in the page " + slot.Uv.H * page.Height);
                    foreach (var (x, y) in new[] { (0, 0), (299, 0), (0, 299), (299, 299), (150, 77) })
                        if (!At(page, slot.Uv, x, y).SequenceEqual(Of(copies[i], s, x, y))) errors.Add($"{s.Name} at {x},{y}");
                    if (s.PixelsResident) errors.Add(s.Name + " kept its plain pixels");
                }
                var white = textures.WhiteTexels[slots[^1].Texture.Id];
                var w = Raylib.GetImageColor(page, (int)(white.X * page.Width), (int)(white.Y * page.Height));
                if (w.R != 255 || w.A != 255) errors.Add("the white square moved");
            }
            finally { Raylib.UnloadImage(page); }
            for (int i = 0; i < sprites.Count; i++)
                if (!sprites[i].Pixels.SequenceEqual(copies[i])) errors.Add(sprites[i].Name + " read back wrong");
            return errors;
        });
        Assert.Empty(failures);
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
            int kept = textures.OwnTextureCount;
            textures.Sweep();              // not drawn since: goes
            int freedCount = kept - textures.OwnTextureCount;
            var slot = textures.For(big);
            var img = Raylib.LoadImageFromTexture(slot.Texture);
            bool equal = new[] { (0, 0), (599, 0), (0, 399), (599, 399), (300, 123) }
                .All(p => At(img, new RectF(0, 0, 1, 1), p.Item1, p.Item2).SequenceEqual(Of(copy, big, p.Item1, p.Item2)));
            Raylib.UnloadImage(img);
            return (freedCount, textures.OwnTextureCount, equal);
        });
        Assert.Equal(1, freed);
        Assert.Equal(1, back);
        Assert.True(same, "the texture made again holds other pixels");
    }
}
