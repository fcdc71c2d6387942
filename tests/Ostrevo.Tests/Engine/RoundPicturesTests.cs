/*
 * Checks that RoundPictures.Of cuts a sprite to the ellipse inside its bounds, and that an Image
 * with Round set draws that cut. Opaque builds flat test pictures and AlphaAt reads single pixels
 * back, so the tests can look at corners, centre and edge. Further tests cover reuse: a cut is
 * kept until the picture is marked dirty, and a picture that is round already is returned itself.
 * Drawing goes to SpriteLog, which notes the calls instead of painting.
 */
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Tests.Engine;

/// <summary>Pictures in round frames: cut to their circle, once, and drawn so.</summary>
public sealed class RoundPicturesTests
{
    private static Sprite Opaque(string name, int w, int h)
    {
        var s = new Sprite(name, w, h);
        // Four bytes a pixel with alpha last; 255 makes every pixel opaque, so any lower alpha
        // later on comes from the cut.
        for (int i = 0; i < s.Pixels.Length; i += 4) (s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]) = (230, 20, 200, 255);
        return s;
    }

    /// <summary>
    /// Rows follow one another, four bytes a pixel: in a picture 64 wide, pixel (1, 2) has its
    /// alpha at (2 × 64 + 1) × 4 + 3 = 519.
    /// </summary>
    private static byte AlphaAt(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    [Theory]
    [InlineData(64, 64)]
    [InlineData(120, 80)]
    [InlineData(6, 6)]
    public void A_square_picture_is_cut_to_the_ellipse_that_fills_it(int w, int h)
    {
        var square = Opaque("upload", w, h);
        var round = RoundPictures.Of(square);
        Assert.NotSame(square, round);
        Assert.Equal(0, AlphaAt(round, 0, 0));
        Assert.Equal(0, AlphaAt(round, w - 1, h - 1));
        Assert.Equal(255, AlphaAt(round, w / 2, h / 2));
        // the middles of the four sides stay; colours stay everywhere
        if (w >= 8)
        {
            Assert.Equal(255, AlphaAt(round, w / 2, 1));
            Assert.Equal(255, AlphaAt(round, 1, h / 2));
        }
        // Pixel 0 lies in a cut corner with alpha 0 and still has its red of 230, so the cut
        // changes alpha only.
        Assert.Equal(230, round.Pixels[0]);
        // the picture shown as it came is untouched
        Assert.Equal(255, AlphaAt(square, 0, 0));
    }

    [Fact]
    public void The_edge_is_soft_and_the_cut_covers_about_the_circles_share()
    {
        var round = RoundPictures.Of(Opaque("upload", 100, 100));
        double covered = 0;
        int soft = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                byte a = AlphaAt(round, x, y);
                covered += a / 255.0;
                if (a is > 0 and < 255) soft++;
            }
        // A circle fills π/4, about 0.785, of its square. Summing alpha as fractions lets
        // half-covered edge pixels count for their share.
        Assert.InRange(covered / 10000, Math.PI / 4 - 0.01, Math.PI / 4 + 0.01);
        // The circle is about 314 pixels round, so a thin soft edge falls in this range; a hard
        // edge would give 0.
        Assert.InRange(soft, 100, 800);
    }

    [Fact]
    public void A_picture_is_cut_once_a_round_one_is_its_own_cut_and_a_changed_one_is_cut_again()
    {
        var square = Opaque("upload", 40, 40);
        var first = RoundPictures.Of(square);
        Assert.Same(first, RoundPictures.Of(square));

        var avatar = GameBoot.Art("avatar-3")!;
        // The avatar art is round already, so no copy is made.
        Assert.Same(avatar, RoundPictures.Of(avatar));

        // Changes the red of pixel (20, 20). The array is written directly, so MarkDirty has to
        // announce the change before the next call.
        square.Pixels[(20 * 40 + 20) * 4] = 7;
        square.MarkDirty();
        var again = RoundPictures.Of(square);
        Assert.NotSame(first, again);
        Assert.Equal(7, again.Pixels[(20 * 40 + 20) * 4]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_kept_compressed_is_kept_so_after_its_cut(bool roundAlready)
    {
        var picture = Opaque("shared", 48, 48);
        // round already: clear outside a circle a little inside its square
        if (roundAlready)
            for (int y = 0; y < 48; y++)
                for (int x = 0; x < 48; x++)
                    if (Vector2.Distance(new(x + 0.5f, y + 0.5f), new(24, 24)) > 22) picture.Pixels[(y * 48 + x) * 4 + 3] = 0;
        picture.Compact();
        var round = RoundPictures.Of(picture);
        // Checked before AlphaAt reads any pixels, because in the round case that reads this very
        // sprite.
        Assert.False(picture.PixelsResident, "the picture read for its cut lets its plain pixels go again");
        Assert.Equal(roundAlready, ReferenceEquals(round, picture));
        Assert.Equal(0, AlphaAt(round, 0, 0));
        Assert.Equal(255, AlphaAt(round, 24, 24));
    }

    /// <summary>
    /// Keeps sprites and corner radii only; the other drawing calls are accepted and dropped.
    /// </summary>
    private sealed class SpriteLog : IRenderer
    {
        public readonly List<Sprite?> Quads = new();
        public readonly List<float> Rounded = new();
        public void DrawQuad(Sprite? sprite, in Quad quad, Color tint, RectF uv) => Quads.Add(sprite);
        public void DrawRadial(Sprite? sprite, in Quad quad, Color tint, float amount, bool clockwise) { }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees, bool bold) { }
        public void DrawRoundedRect(in Quad quad, Color color, float radius) => Rounded.Add(radius);
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void PushClip(RectF worldRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_round_image_draws_its_picture_cut_and_its_plain_colour_as_a_circle()
    {
        var host = new HeadlessHost(Services.CreateFakes());
        var slot = host.Root.CreateChild("Slot").At(0, 0, 120, 120);
        var upload = Opaque("upload", 50, 50);
        var image = slot.Add(new Image(upload) { Round = true });
        var log = new SpriteLog();
        image.Draw(log, new DrawContext(slot.WorldMatrix, 1f, slot.LocalRect));
        // Of returns the kept cut, so being the same object shows that the image went through it,
        // and Single shows that it drew one quad.
        Assert.Same(RoundPictures.Of(upload), Assert.Single(log.Quads));

        image.Sprite = null;
        image.Draw(log, new DrawContext(slot.WorldMatrix, 1f, slot.LocalRect));
        // Without a sprite the slot is filled as a rounded rectangle; a radius of 60, half of 120,
        // makes it a circle.
        Assert.Equal(60, Assert.Single(log.Rounded));

        image.Round = false;
        image.Sprite = upload;
        image.Draw(log, new DrawContext(slot.WorldMatrix, 1f, slot.LocalRect));
        // The log still holds the quad from the first draw, so the last entry is the one to check.
        Assert.Same(upload, log.Quads[^1]);
    }
}
