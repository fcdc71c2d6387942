/*
 * Tests the static helpers for text, colours, curves, pictures and shuffling, which need no scene
 * or fixture. Culture-dependent helpers get an explicit culture or run inside a CultureScope, so
 * the results do not depend on the machine. Time and randomness are passed in as well, which makes
 * each result repeatable.
 */
using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

public class HelpersTests
{
    private static readonly CultureInfo En = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// The unit is chosen after rounding to two decimals: 999,999,999 would read 1000M and so moves
    /// up to 1B, while 999,994,999 rounds to 999.99M and stays. The step up to M is different:
    /// 999,999.6 is below a million and is printed in full as 1,000,000. Negative amounts get no
    /// unit, and above T there is none left, hence 1000T.
    /// </summary>
    [Theory]
    [InlineData(1_000_000_000_000d, "1T")]
    [InlineData(1_500_000_000_000d, "1.5T")]
    [InlineData(999_999_999_999d, "1T")]      // would round to 1000B
    [InlineData(1_000_000_000d, "1B")]
    [InlineData(1_500_000_000d, "1.5B")]
    [InlineData(999_999_999d, "1B")]          // would round to 1000M
    [InlineData(999_994_999d, "999.99M")]
    [InlineData(1_000_000d, "1M")]
    [InlineData(2_000_000d, "2M")]
    [InlineData(1_234_567d, "1.23M")]
    [InlineData(1_125_000d, "1.13M")]         // half away from zero
    [InlineData(999_999d, "999,999")]
    [InlineData(999_999.6d, "1,000,000")]
    [InlineData(0d, "0")]
    [InlineData(-5_000_000d, "-5,000,000")]
    [InlineData(1e15, "1000T")]
    public void FormatNumber_picks_the_unit_at_each_edge(double amount, string expected) =>
        Assert.Equal(expected, GS.FormatNumber(amount, En));

    [Fact]
    public void FormatNumber_follows_the_users_separators()
    {
        // FormatNumber is called without a culture here, so it has to take the current one, which
        // the scope sets to German.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("1,5M", GS.FormatNumber(1_500_000));
        Assert.Equal("999.999", GS.FormatNumber(999_999));
    }

    /// <summary>
    /// Spans are cut down to whole units, never rounded up: 3,599 seconds are 59 minutes and
    /// 604,799 seconds are 6 days. From 604,800 seconds, exactly seven days, the date is shown in
    /// the format of the current culture.
    /// </summary>
    [Theory]
    [InlineData(-30, "Just now")]                  // a moment in the future
    [InlineData(59, "Just now")]
    [InlineData(60, "1 minute(s) ago")]
    [InlineData(59 * 60 + 59, "59 minute(s) ago")]
    [InlineData(3600, "1 hour(s) ago")]
    [InlineData(24 * 3600 - 1, "23 hour(s) ago")]
    [InlineData(7 * 24 * 3600 - 1, "6 day(s) ago")]
    [InlineData(7 * 24 * 3600, "24/02/2024")]
    public void GetTimeElapsedString_by_span(int secondsAgo, string expected)
    {
        using var _ = new CultureScope("en-GB");
        var now = new DateTime(2024, 3, 2, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(expected, GS.GetTimeElapsedString(now.AddSeconds(-secondsAgo), now));
    }

    [Theory]
    [InlineData("a", "A")]
    [InlineData("ram", "Ram")]
    [InlineData("rAM", "RAM")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void FirstLetterToUpper(string? text, string expected) =>
        Assert.Equal(expected, GS.FirstLetterToUpper(text));

    /// <summary>
    /// The first eight characters must all be hex digits; anything after them is ignored, as the
    /// ten-character case shows. The case with a leading space matters because .NET's hex number
    /// style accepts leading white space, so parsing pairs with it would let " F" through.
    /// </summary>
    [Theory]
    [InlineData("FFFFAAFF", 255, 255, 170, 255, false)]
    [InlineData("a7ffbdff", 167, 255, 189, 255, false)]
    [InlineData("BABABAFF00", 186, 186, 186, 255, false)]
    [InlineData("FFAAFF", 255, 255, 255, 255, true)]
    [InlineData("#FFAAFFFF", 255, 255, 255, 255, true)]
    [InlineData(" FFAAFF0", 255, 255, 255, 255, true)]
    [InlineData("GGFFFFFF", 255, 255, 255, 255, true)]
    [InlineData(null, 255, 255, 255, 255, true)]
    public void HexToColor_reads_RRGGBBAA_else_white_with_a_warning(string? hex, int r, int g, int b, int a, bool warned)
    {
        var warnings = new List<string>();
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), GS.HexToColor(hex, warnings.Add));
        Assert.Equal(warned ? new[] { "Something Wrong with parse string to Hex !!" } : Array.Empty<string>(), warnings);
    }

    /// <summary>
    /// AA is 170, and 170 / 255 is 0.667 to three decimals.
    /// </summary>
    [Fact]
    public void FFFFAAFF_blue_channel_is_two_thirds() =>
        Assert.Equal(0.667f, GS.HexToColor("FFFFAAFF").B / 255f, 3);

    /// <summary>
    /// The result has as many points as segments asked for, and a negative number counts as zero.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void AddCurve_runs_from_the_first_point_to_the_fourth(int segments, int count)
    {
        var p = new List<Vector3> { new(0, 0, 0), new(1, 2, 0), new(3, 2, 0), new(4, 0, 1) };
        var path = GS.AddCurve(p, segments);
        Assert.Equal(count, path.Count);
        if (count > 0) Assert.Equal(p[0], path[0]);
        if (count > 1) Assert.Equal(p[3], path[^1]);
        // With a single point, a step computed as i / (segments - 1) would be 0 / 0, so the
        // coordinates are checked for NaN.
        Assert.All(path, v => Assert.True(float.IsFinite(v.X)));
    }

    [Fact]
    public void AddCurve_with_fewer_than_four_points_is_empty() =>
        Assert.Empty(GS.AddCurve(new List<Vector3> { Vector3.Zero, Vector3.One }, 20));

    /// <summary>
    /// The backslashes are those left by JSON escaping of slashes; both spaces become %20 while the
    /// slashes stay.
    /// </summary>
    [Fact]
    public void getStringifyURl_drops_backslashes_and_encodes_spaces() =>
        Assert.Equal("https://x.y/a/b%20c%20d.png", GS.getStringifyURl(@"https:\/\/x.y\/a/b c d.png"));

    [Fact]
    public void ScaleTexture_keeps_a_flat_picture_flat_and_takes_the_new_size()
    {
        var src = new Sprite("p", 3, 2);
        // Pixels take four bytes each, hence the step of 4. With one flat colour, weights that do
        // not add up to one or reads past the edge would show as a changed byte.
        for (int i = 0; i < src.Pixels.Length; i += 4) { src.Pixels[i] = 10; src.Pixels[i + 1] = 200; src.Pixels[i + 2] = 30; src.Pixels[i + 3] = 255; }
        var scaled = GS.ScaleTexture(src, 7, 5);
        Assert.Equal((7, 5), (scaled.Width, scaled.Height));
        for (int i = 0; i < scaled.Pixels.Length; i += 4)
            Assert.Equal(new byte[] { 10, 200, 30, 255 }, scaled.Pixels[i..(i + 4)]);
    }

    [Fact]
    public void ShuffleArray_draws_every_order_equally_often()
    {
        // The fixed seed makes the counts the same on each run. Three items have 6 orders, so each
        // is expected 10,000 times and may lie between 9,500 and 10,500; chance alone spreads the
        // counts by roughly 91.
        var random = new Random(1234);
        var counts = new Dictionary<string, int>();
        const int rounds = 60_000;
        for (int n = 0; n < rounds; n++)
        {
            // Each round starts from the same order, otherwise the counts would mix the shuffle
            // with the result of the round before.
            var a = new[] { 0, 1, 2 };
            GS.ShuffleArray(a, random);
            var key = string.Concat(a);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // A skewed shuffle (swapping with any position) is off by at least a sixth.
        Assert.All(counts.Values, c => Assert.InRange(c, rounds / 6 * 0.95, rounds / 6 * 1.05));
    }

    [Fact]
    public void ShuffleArray_is_repeatable_with_the_same_seed_and_handles_tiny_lists()
    {
        var a = Enumerable.Range(0, 52).ToArray();
        var b = Enumerable.Range(0, 52).ToArray();
        GS.ShuffleArray(a, new Random(7));
        GS.ShuffleArray(b, new Random(7));
        Assert.Equal(a, b);
        // Sorting gives back 0 to 51, so no item was lost or doubled by the swaps.
        Assert.Equal(Enumerable.Range(0, 52), a.OrderBy(x => x));
        // Lists with nothing to swap must pass without an exception; here that is the whole check.
        GS.ShuffleArray(Array.Empty<int>());
        GS.ShuffleArray(new[] { 1 });
    }
}
