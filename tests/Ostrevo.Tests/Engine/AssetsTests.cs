/*
 * Checks the drawn cards and game pictures, the shape rasteriser, the picture codecs and the
 * generated sounds by measuring what they produce. Sprites and canvases are read as four bytes a
 * pixel, red, green, blue and alpha, row after row, which is why many loops step by 4 and start at
 * 3 when coverage alone matters. The codec tests build files in memory with TestPictures, pass
 * them through Pictures and sample the result with TestPictures.At. Input that cannot be read must
 * come back as null, not as an exception, and what does decode must have a buffer that fits its
 * size.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Tests.Engine;

public class AssetsTests
{
    // ---- card faces and other pictures ----

    [Fact]
    public void The_52_faces_are_each_name_once_at_card_size_in_their_suit_colour_and_all_different()
    {
        var faces = CardArt.Faces();
        // Enumerable.Range takes a start and a count, so Range(2, 13) runs from 2 to 14. Four suit
        // letters times 13 values give the 52 names from l-2 to k-14.
        var expected = new[] { 'l', 'c', 'f', 'k' }.SelectMany(s => Enumerable.Range(2, 13).Select(v => $"{s}-{v}")).ToHashSet();
        Assert.Equal(52, CardArt.FaceNames.Distinct().Count());
        Assert.True(expected.SetEquals(faces.Keys));

        // Arrays compare by reference, so the pixels are hashed and the hex text is kept here; Add
        // returns false when two faces have the same picture under different names.
        var seen = new HashSet<string>();
        foreach (var (name, s) in faces)
        {
            Assert.Equal(name, s.Name);
            Assert.Equal((CardArt.CardWidth, CardArt.CardHeight), (s.Width, s.Height));
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.Pixels))), name + " repeats another face");
            Assert.Equal(0, s.Pixels[3]);  // the rounded corner is clear
            int red = 0, black = 0;
            for (int i = 0; i < s.Pixels.Length; i += 4)
            {
                byte r = s.Pixels[i], g = s.Pixels[i + 1], b = s.Pixels[i + 2], a = s.Pixels[i + 3];
                // Nearly clear and half covered edge pixels are left out, since their colour says
                // little about the ink of the face.
                if (a < 250) continue;
                if (r > 150 && g < 80 && b < 90) red++;
                if (r < 60 && g < 60 && b < 60) black++;
            }
            bool isRed = name[0] is 'l' or 'c';
            // A face needs more than 1500 pixels in its own suit colour and fewer than 50 in the
            // other. The second limit binds court cards too: a dark outline on a red king would
            // fail once it had 50 opaque near-black pixels.
            Assert.True((isRed ? red : black) > 1500, $"{name}: {red} red and {black} black pixels");
            Assert.True((isRed ? black : red) < 50, $"{name}: {red} red and {black} black pixels");
        }
    }

    [Fact]
    public void Every_named_picture_is_drawn_and_not_blank()
    {
        var all = CardArt.All().Concat(GameArt.All()).ToList();
        // Comparing the count with both name lists catches a name that is listed but yields no
        // picture, and the reverse.
        Assert.Equal(CardArt.AllNames.Count() + GameArt.Names.Count, all.Count);
        foreach (var (name, s) in all)
        {
            Assert.Equal(name, s.Name);
            int visible = 0;
            for (int i = 3; i < s.Pixels.Length; i += 4) if (s.Pixels[i] > 128) visible++;
            // More than a twentieth of the area must be over half opaque. For the 512 by 512 icon
            // that is 262144 / 20, so at least 13108 pixels.
            Assert.True(visible > s.Width * s.Height / 20, $"{name} is nearly empty ({visible} pixels)");
        }
        Assert.Equal((512, 512), (GameArt.Get("game-icon")!.Width, GameArt.Get("game-icon")!.Height));
        // Get must hand back the same instance on a second call, so a picture is not drawn again
        // for each use.
        Assert.Same(GameArt.Get("avatar-3"), GameArt.Get("avatar-3"));
    }

    /// <summary>
    /// Names must match exactly: values just outside 2 to 14, a leading zero, a missing number, a
    /// capital letter and a negative index all miss. Each name goes to all three lookups, so none
    /// of them may throw on null or on a name that belongs to another one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("l-1")]
    [InlineData("l-15")]
    [InlineData("l-02")]
    [InlineData("l-")]
    [InlineData("L-2")]
    [InlineData("x-5")]
    [InlineData("suit-x")]
    [InlineData("avatar-20")]
    [InlineData("avatar--1")]
    [InlineData("icon-nothing")]
    public void Unknown_names_read_as_null(string? name)
    {
        Assert.Null(CardArt.Get(name));
        Assert.Null(GameArt.Get(name));
        Assert.Null(SoundBank.Get(name));
    }

    // ---- the rasteriser ----

    [Theory]
    [InlineData("circle", 400 * Math.PI)]
    [InlineData("rounded", 2400 - (4 - Math.PI) * 100)]
    [InlineData("triangle", 1200)]
    [InlineData("ring", (900 - 400) * Math.PI)]
    [InlineData("half-ring", (900 - 400) * Math.PI / 2)]
    [InlineData("fractional-rect", 20.5 * 10.25)]
    [InlineData("rect-with-hole", 60 * 40 - 20 * 10)]
    [InlineData("overlapping-squares", 2 * 400 - 100)]
    [InlineData("turned-square", 900)]
    public void Filled_coverage_matches_the_shape_area(string shape, double area)
    {
        // The expected areas come from geometry. The rounded box is 60 x 40 less (4 - pi) x 100
        // for its corners, about 2314; the overlapping squares share 10 x 10, which must count
        // once, giving 700. The half ring shows that the last argument of AddArcBand is a sweep:
        // 90 and 180 cover half a turn, not the quarter from 90 to 180. The turned square falls to
        // the default arm, as would a misspelt shape name.
        var s = shape switch
        {
            "circle" => new Shape().AddCircle(50, 50, 20),
            "rounded" => new Shape().AddRoundedRect(20.3f, 30.7f, 60, 40, 10),
            "triangle" => new Shape().AddPolygon([new(10, 10), new(70, 10), new(10, 50)]),
            "ring" => new Shape().AddArcBand(50, 50, 30, 20, 0, 360),
            "half-ring" => new Shape().AddArcBand(50, 50, 30, 20, 90, 180),
            "fractional-rect" => new Shape().AddRect(10.5f, 10.25f, 20.5f, 10.25f),
            "rect-with-hole" => new Shape().AddRect(10, 10, 60, 40).AddRect(30, 20, 20, 10, hole: true),
            "overlapping-squares" => new Shape().AddRect(10, 10, 20, 20).AddRect(20, 20, 20, 20),
            _ => new Shape().AddRect(-15, -15, 30, 30).Transform(Matrix3x2.CreateRotation(0.5f) * Matrix3x2.CreateTranslation(50, 50)),
        };
        var c = new Canvas(100, 100);
        c.Fill(s, Color.White);
        double covered = 0;
        // A partly covered edge pixel adds its fraction, so the sum of alpha / 255 approaches the
        // true area even where edges fall between pixels.
        for (int i = 3; i < c.Pixels.Length; i += 4) covered += c.Pixels[i] / 255.0;
        // One percent plus one pixel is allowed either way. For the triangle of 1200 that means
        // 1187 to 1213.
        Assert.InRange(covered, area * 0.99 - 1, area * 1.01 + 1);
    }

    [Fact]
    public void Blending_follows_source_over()
    {
        var c = new Canvas(2, 1);
        c.FillRect(0, 0, 1, 1, new Color(0, 0, 255));
        c.FillRect(0, 0, 2, 1, new Color(255, 0, 0, 128));
        // Red at alpha 128 over opaque blue gives 255 x 128 / 255 = 128 red and 255 x 127 / 255 =
        // 127 blue, and the pixel stays opaque. The second pixel was clear, so it must keep full
        // red with alpha 128 instead of a colour darkened by its coverage.
        Assert.Equal(new Color(128, 0, 127, 255), c.GetPixel(0, 0));
        Assert.Equal(new Color(255, 0, 0, 128), c.GetPixel(1, 0));
        c.Erase(new Shape().AddRect(0, 0, 2, 1));
        Assert.Equal(0, c.GetPixel(0, 0).A);
    }

    // ---- PNG ----

    private static Sprite Noisy(int w, int h, int seed)
    {
        // The fixed seed makes the pixels the same on each run, so a failing codec test can be
        // repeated. Alpha is random as well.
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        // Covers row 0 with its alpha bytes. The cast wraps at 256: byte 36 is 252 and byte 37 is
        // 259, stored as 3.
        for (int i = 0; i < w * 4; i++) px[i] = (byte)(i * 7);  // a smooth first row
        return new Sprite("noise", w, h, px);
    }

    [Theory]
    [InlineData("l-11")]
    [InlineData("c-12")]
    [InlineData("f-13")]
    [InlineData("k-11")]
    [InlineData("k-13")]
    public void A_court_card_shows_a_double_ended_figure_with_a_face_in_each_half(string name)
    {
        var s = CardArt.Get(name)!;
        int upper = 0, lower = 0, mirrored = 0, compared = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var c = TestPictures.At(s, x, y);
                // A rough skin tone: bright red, middling green and blue, and red at least 41
                // above blue, which keeps white and grey out of the count.
                bool skin = c.R > 215 && c.G is > 165 and < 225 && c.B is > 130 and < 195 && c.R - c.B > 40;
                if (skin) { if (y < s.Height / 2) upper++; else lower++; }
                // the lower half is the upper turned half round
                if (y < s.Height / 2 - 12 && x > 70 && x < s.Width - 70)
                {
                    compared++;
                    // The twin of (x, y) under a half turn is (Width - 1 - x, Height - 1 - y).
                    // Looping over upper rows alone compares each pair once; the 12 rows above the
                    // middle and 70 columns at each side stay out, where the seam and the corner
                    // marks could differ.
                    if (TestPictures.Near(c, TestPictures.At(s, s.Width - 1 - x, s.Height - 1 - y), 40)) mirrored++;
                }
            }
        Assert.True(upper > 300 && lower > 300, $"{name}: {upper} face pixels above, {lower} below");
        Assert.True(mirrored > compared * 0.9, $"{name}: {mirrored} of {compared} pixels match their turned twin");
    }

    [Fact]
    public void Kings_queens_and_jacks_are_told_apart_by_more_than_their_corner()
    {
        // compare the figures only (the corner indices are cut off)
        static byte[] Figure(string n) { var p = CardArt.Get(n)!; return p.Pixels[(p.Width * 4 * 120)..(p.Width * 4 * 170)]; }
        // Each slice holds rows 120 to 169 at full width, since the end of a range is exclusive
        // and a row takes Width x 4 bytes.
        var figures = new[] { "l-11", "l-12", "l-13" }.Select(Figure).ToArray();
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                int differ = 0;
                // Adds up the red and blue differences of each pixel, with green left out, and
                // counts the pixel when the sum passes 60, so faint shading does not make two
                // figures count as different.
                for (int k = 0; k < figures[i].Length; k += 4) if (Math.Abs(figures[i][k] - figures[j][k]) + Math.Abs(figures[i][k + 2] - figures[j][k + 2]) > 60) differ++;
                Assert.True(differ > 1500, $"figures {i} and {j} differ in only {differ} pixels");
            }
    }

    // ---- picture files ----

    static readonly Color Red = new(220, 30, 40), Blue = new(20, 60, 210);

    /// <summary>
    /// The files are given as functions so that each is built inside its own test case and not
    /// while the cases are being listed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int> Formats => new()
    {
        // format, the file (left half red, right half blue), the colour error its compression allows
        { "png", () => TestPictures.Png(40, 24, TestPictures.Halves(40, 24, Red, Blue)), 0 },
        { "jpeg", () => TestPictures.Jpeg(40, 24, TestPictures.Halves(40, 24, Red, Blue)), 24 },
        { "bmp", () => TestPictures.Bmp(40, 24, TestPictures.Halves(40, 24, Red, Blue)), 0 },
        { "gif", () => TestPictures.Gif(40, 24, [Red, Blue], (x, _) => x < 20 ? 0 : 1), 0 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Png_jpeg_gif_and_bmp_files_read_with_their_size_and_colours(string format, Func<byte[]> file, int tolerance)
    {
        var bytes = file();
        // The size is first read by itself and must agree with the full decode below, because
        // callers may rely on it before decoding.
        Assert.True(Pictures.TryReadSize(bytes, out int w, out int h), format);
        Assert.Equal((40, 24), (w, h));
        var s = Pictures.Decode(bytes, format);
        Assert.NotNull(s);
        Assert.Equal((40, 24, 40 * 24 * 4), (s.Width, s.Height, s.Pixels.Length));
        // Columns 3 and 36 lie well away from the colour edge at x = 20, where JPEG mixes
        // neighbouring pixels and the tolerance of 24 might not hold.
        Assert.True(TestPictures.Near(TestPictures.At(s, 3, 12), Red, tolerance), format + " left " + TestPictures.At(s, 3, 12));
        Assert.True(TestPictures.Near(TestPictures.At(s, 36, 12), Blue, tolerance), format + " right " + TestPictures.At(s, 36, 12));
    }

    [Fact]
    public void Written_png_reads_back_pixel_for_pixel_with_its_alpha()
    {
        // Odd sides and random alpha make this strict: a pixel with alpha 0 must also keep its
        // colour bytes, so the writer may not premultiply or blank them.
        var s = Noisy(37, 23, 5);
        var back = Pictures.Decode(Pictures.EncodePng(s));
        Assert.NotNull(back);
        Assert.Equal((37, 23), (back.Width, back.Height));
        Assert.Equal(s.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData(400, 200, 100, 100, 200, 100)]   // covers the box: the height decides
    [InlineData(200, 400, 100, 100, 100, 200)]
    [InlineData(4096, 4096, 120, 120, 120, 120)]
    [InlineData(90, 60, 100, 100, 90, 60)]       // already small: unchanged
    [InlineData(1000, 10, 50, 50, 5000, 50)]     // never larger than the picture
    public void A_bounded_decode_keeps_proportions_and_just_covers_the_box(int w, int h, int boxW, int boxH, int expectW, int expectH)
    {
        var s = Pictures.Decode(TestPictures.Png(w, h, TestPictures.Halves(w, h, Red, Blue)), "p", boxW, boxH);
        Assert.NotNull(s);
        // The larger of the two box ratios sets the scale. For 400 x 200 in a 100 box these are
        // 1/4 and 1/2, so the result is 200 x 100. For 1000 x 10 in a 50 box the height would need
        // 5000 x 50, and Min brings that back to the picture's own size.
        Assert.Equal((Math.Min(expectW, w), Math.Min(expectH, h)), (s.Width, s.Height));
        Assert.Equal(Red, TestPictures.At(s, 0, s.Height / 2));
        Assert.Equal(Blue, TestPictures.At(s, s.Width - 1, s.Height / 2));
    }

    [Fact]
    public void Scaling_down_lends_no_colour_from_clear_pixels()
    {
        // a red dot beside clear black: the average stays red, only its coverage falls
        var px = TestPictures.Halves(4, 4, Red, Color.Clear);
        // Half the pixels are clear, so coverage is 255 / 2, cut to 127. Colours have to be
        // weighted by alpha: a plain average would pull red from 220 down to 110.
        var small = Pictures.Resize(new Sprite("p", 4, 4, px), 1, 1);
        var c = TestPictures.At(small, 0, 0);
        Assert.Equal((Red.R, Red.G, Red.B), (c.R, c.G, c.B));
        Assert.Equal(127, c.A);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var valid = TestPictures.Png(4, 3, Red);
        // The cases sit on both sides of trouble: 4097 is one past the 4096 side that the bounded
        // decode accepts, and the headers that claim huge sizes carry little or no pixel data.
        return new()
        {
            { "garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 31 + 7)).ToArray() },
            { "empty", [] },
            { "signature only", valid[..8] },
            { "huge header", TestPictures.PngHeader(100000, 100000) },
            { "one too wide", TestPictures.Png(4097, 1, Red) },
            { "one too tall", TestPictures.Png(1, 4097, Red) },
            { "declares 4096 square, holds nothing", TestPictures.PngHeader(4096, 4096, 5000) },
            { "a web page", "<html><body>not found</body></html>"u8.ToArray() },
            { "jpeg start only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70, 0, 1] },
        };
    }

    /// <summary>
    /// The time limit catches a decoder that believes the header before checking it. A 4096 square
    /// alone asks for 64 MiB of pixels, and 100000 square for about 40 GB.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_unknown_and_oversized_pictures_read_as_null_quickly(string kind, byte[] data)
    {
        var clock = Stopwatch.StartNew();
        Assert.True(Pictures.Decode(data) == null, kind);
        Assert.True(clock.ElapsedMilliseconds < 2000, $"{kind} took {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Every_truncation_and_thousands_of_damaged_files_answer_without_throwing()
    {
        var rgba = Noisy(12, 9, 3).Pixels;
        var files = new[] { TestPictures.Png(12, 9, rgba), TestPictures.Jpeg(12, 9, rgba), TestPictures.Bmp(12, 9, rgba),
            TestPictures.Gif(12, 9, [Red, Blue, Color.White], (x, y) => (x + y) % 3) };
        var rng = new Random(9);
        foreach (var valid in files)
        {
            Assert.NotNull(Pictures.Decode(valid));
            // A file cut at the end may still decode, so either answer is accepted; what counts is
            // that no length throws and that a returned buffer fits its size.
            for (int n = 0; n < valid.Length; n++)
                if (Pictures.Decode(valid[..n]) is { } s) Assert.Equal(s.Width * s.Height * 4, s.Pixels.Length);
            for (int round = 0; round < 1500; round++)
            {
                var bad = (byte[])valid.Clone();
                // Overwrites one to four bytes, as the upper bound of Next is exclusive. Places
                // may repeat and a byte may get its old value, so some of these files are still
                // valid.
                for (int k = rng.Next(1, 5); k > 0; k--) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
                if (Pictures.Decode(bad) is { } s)
                {
                    Assert.InRange(s.Width, 1, Pictures.MaxSide);
                    Assert.Equal(s.Width * s.Height * 4, s.Pixels.Length);
                }
            }
        }
    }

    [Fact]
    public void The_contact_sheet_is_a_readable_png()
    {
        // The process id keeps test runs that happen at the same time from writing to the same
        // file.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"ostrevo-sheet-{Environment.ProcessId}.png");
        try
        {
            SheetWriter.WriteContactSheet(path);
            var sheet = Pictures.Decode(File.ReadAllBytes(path));
            Assert.NotNull(sheet);
            Assert.True(sheet.Width > 13 * 160 && sheet.Height > 4 * 224);
        }
        finally { File.Delete(path); }
    }

    // ---- sounds ----

    [Fact]
    public void Sounds_are_audible_of_sane_length_repeatable_and_all_registered()
    {
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Get(name)!;
            Assert.Equal(22050, clip.SampleRate);
            double seconds = (double)clip.Samples.Length / clip.SampleRate;
            // The music may last 4 to 20 seconds and an effect 0.03 to 2.5, which catches a clip
            // of the wrong length as well as an empty one.
            Assert.InRange(seconds, name == "music" ? 4 : 0.03, name == "music" ? 20 : 2.5);
            // Samples are widened to int first, because Math.Abs throws on the lowest value of a
            // narrow signed type.
            Assert.True(clip.Samples.Max(v => Math.Abs((int)v)) > 8000, name + " is too quiet");
            Assert.True(clip.Samples.Count(v => Math.Abs((int)v) > 300) > clip.Samples.Length / 10, name + " is mostly silence");
            // Make builds the clip anew, so equality with the one from Get shows that generation
            // does not depend on unseeded chance.
            Assert.Equal(clip.Samples, SoundBank.Make(name).Samples);
        }

        // The music loops: the step from its last sample back to its first is no bigger than steps inside it.
        var music = SoundBank.Get("music")!.Samples;
        int largestStep = Enumerable.Range(1, music.Length - 1).Max(i => Math.Abs(music[i] - music[i - 1]));
        Assert.True(Math.Abs(music[0] - music[^1]) <= largestStep);

        var audio = new RecordingAudio();
        SoundBank.RegisterAll(audio);
        // Both sides are sorted because a dictionary promises no order.
        Assert.Equal(SoundBank.Names.Order(), audio.Registered.Keys.Order());
    }

    private sealed class RecordingAudio : IAudio
    {
        public Dictionary<string, AudioClipData> Registered { get; } = new();
        public bool MusicMuted { get; set; }
        /// <summary>
        /// Add throws on a key it already holds, so registering one clip twice fails the test here.
        /// </summary>
        public void Register(string clip, AudioClipData data) => Registered.Add(clip, data);
        public void PlayEffect(string clip) { }
        public void PlayMusic(string clip, bool loop = true) { }
        public void StopMusic() { }
        public void PlayOn(string source, string clip) { }
        public void StopSource(string source) { }
    }
}
