/*
 * Checks how a Sprite trades its raw pixels for a compressed copy and gets them back. Compact
 * makes the copy and lets the raw array go, reading Pixels restores it, and ReleasePixels drops it
 * again, but only while the copy still matches.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Tests.Engine;

public sealed class SpritePixelsTests
{
    /// <summary>
    /// The seed makes the noise repeatable. The upper half of the bytes stays random, which
    /// compresses badly.
    /// </summary>
    internal static Sprite Noisy(string name, int w, int h, int seed)
    {
        var rng = new Random(seed);
        var s = new Sprite(name, w, h);
        rng.NextBytes(s.Pixels);
        // a flat band too, the kind of area the compression folds away
        for (int i = 0; i < s.Pixels.Length / 2; i++) s.Pixels[i] = (byte)(i % 4 == 3 ? 255 : 40);
        return s;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(250, 350)]
    public void Compacted_pixels_come_back_exactly_when_read(int w, int h)
    {
        var s = Noisy("n", w, h, w * 31 + h);
        // A separate copy is needed, since Compact lets go of the array being compared.
        var before = s.Pixels.ToArray();
        s.Compact();
        // Must be checked before Pixels is read, because the read itself makes the pixels resident
        // again.
        Assert.False(s.PixelsResident);
        Assert.Equal(before, s.Pixels);
        Assert.True(s.PixelsResident);
        Assert.Equal(before.Length, s.ReleasePixels()); // the copy kept is of these very pixels
        Assert.Equal(before, s.Pixels);
    }

    [Fact]
    public void Pixels_are_let_go_only_while_the_compressed_copy_is_of_them()
    {
        var plain = Noisy("plain", 8, 8, 1);
        Assert.Equal(0, plain.ReleasePixels()); // nothing to make them again from
        Assert.True(plain.PixelsResident);

        var s = Noisy("drawn on", 8, 8, 2);
        s.Compact();
        // This byte was 40 in the flat band, so 1 is a real change. Writing into the array
        // bypasses the sprite, and MarkDirty tells it that the copy is stale.
        s.Pixels[0] = 1;
        s.MarkDirty();
        Assert.Equal(0, s.ReleasePixels()); // changed since it was compressed: the change stays
        Assert.Equal(1, s.Pixels[0]);
        s.Compact();                        // compressed again, with the change
        Assert.Equal(1, s.Pixels[0]);
    }

    [Fact]
    public void Generated_art_is_kept_compressed()
    {
        var back = CardArt.Get("back")!;
        var expected = back.Pixels.ToArray();
        // A non-zero result means a compressed copy already existed, without this test calling
        // Compact.
        Assert.True(back.ReleasePixels() > 0);
        Assert.Equal(expected, back.Pixels);
    }

    [Fact]
    public void Compacting_is_safe_while_other_threads_read()
    {
        var s = Noisy("shared", 64, 64, 3);
        var expected = s.Pixels.ToArray();
        Parallel.For(0, 200, i =>
        {
            if (i % 3 == 0) s.Compact();
            else if (i % 3 == 1) s.ReleasePixels();
            else Assert.Equal(expected, s.Pixels);
        });
        Assert.Equal(expected, s.Pixels);
    }
}
