using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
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
        var expected = new[] { 'l', 'c', 'f', 'k' }.SelectMany(s => Enumerable.Range(2, 13).Select(v => $"{s}-{v}")).ToHashSet();
        Assert.Equal(52, CardArt.FaceNames.Distinct().Count());
        Assert.True(expected.SetEquals(faces.Keys));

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
                if (a < 250) continue;
                if (r > 150 && g < 80 && b < 90) red++;
                if (r < 60 && g < 60 && b < 60) black++;
            }
            bool isRed = name[0] is 'l' or 'c';
            Assert.True((isRed ? red : black) > 1500, $"{name}: {red} red and {black} black pixels");
            Assert.True((isRed ? black : red) < 50, $"{name}: {red} red and {black} black pixels");
        }
    }

    [Fact]
    public void Every_named_picture_is_drawn_and_not_blank()
    {
        var all = CardArt.All().Concat(GameArt.All()).ToList();
        Assert.Equal(CardArt.AllNames.Count() + GameArt.Names.Count, all.Count);
        foreach (var (name, s) in all)
        {
            Assert.Equal(name, s.Name);
            int visible = 0;
            for (int i = 3; i < s.Pixels.Length; i += 4) if (s.Pixels[i] > 128) visible++;
            Assert.True(visible > s.Width * s.Height / 20, $"{name} is nearly empty ({visible} pixels)");
        }
        Assert.Equal((512, 512), (GameArt.Get("game-icon")!.Width, GameArt.Get("game-icon")!.Height));
        Assert.Same(GameArt.Get("avatar-3"), GameArt.Get("avatar-3"));
    }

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
        for (int i = 3; i < c.Pixels.Length; i += 4) covered += c.Pixels[i] / 255.0;
        Assert.InRange(covered, area * 0.99 - 1, area * 1.01 + 1);
    }

    [Fact]
    public void Blending_follows_source_over()
    {
        var c = new Canvas(2, 1);
        c.FillRect(0, 0, 1, 1, new Color(0, 0, 255));
        c.FillRect(0, 0, 2, 1, new Color(255, 0, 0, 128));
        Assert.Equal(new Color(128, 0, 127, 255), c.GetPixel(0, 0));
        Assert.Equal(new Color(255, 0, 0, 128), c.GetPixel(1, 0));
        c.Erase(new Shape().AddRect(0, 0, 2, 1));
        Assert.Equal(0, c.GetPixel(0, 0).A);
    }

    // ---- PNG ----

    private static Sprite Noisy(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        for (int i = 0; i < w * 4; i++) px[i] = (byte)(i * 7);  // a smooth first row
        return new Sprite("noise", w, h, px);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Png_round_trips_with_every_row_filter(int? filter)
    {
        var s = Noisy(37, 23, 5);
        var decoded = Png.Decode(Png.Encode(s.Pixels, s.Width, s.Height, filter));
        Assert.NotNull(decoded);
        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        Assert.Equal(s.Pixels, decoded.Pixels);
    }

    private static byte[] Ihdr(uint w, uint h, byte depth = 8, byte colourType = 6, byte interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(d, w);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(4), h);
        d[8] = depth; d[9] = colourType; d[12] = interlace;
        return d;
    }

    private static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static byte[] MakePng(byte[] ihdr, byte[] raw, params (string, byte[])[] before) =>
        Png.Assemble(new[] { ("IHDR", ihdr) }.Concat(before).Concat([("IDAT", Zlib(raw)), ("IEND", Array.Empty<byte>())]));

    // Two pixels a row unless said; each row starts with its filter byte (0 none, 1 sub, 2 up, 3 average, 4 Paeth).
    public static TheoryData<string, byte, byte[], (string, byte[])[], byte[]> OtherFormats => new()
    {
        { "grey 3 wide, sub, average, Paeth", 0, [1, 11, 5, 5, 3, 10, 3, 4, 4, 1, 2, 3], [],
            [11, 11, 11, 255, 16, 16, 16, 255, 21, 21, 21, 255, 15, 15, 15, 255, 18, 18, 18, 255, 23, 23, 23, 255,
             16, 16, 16, 255, 20, 20, 20, 255, 26, 26, 26, 255] },
        { "grey", 0, [0, 10, 200, 2, 5, 5], [], [10, 10, 10, 255, 200, 200, 200, 255, 15, 15, 15, 255, 205, 205, 205, 255] },
        { "grey, Paeth tie goes up", 0, [0, 10, 20, 4, 251, 0], [], [10, 10, 10, 255, 20, 20, 20, 255, 5, 5, 5, 255, 20, 20, 20, 255] },
        { "grey key", 0, [0, 10, 200, 0, 10, 7], [("tRNS", [0, 10])], [10, 10, 10, 0, 200, 200, 200, 255, 10, 10, 10, 0, 7, 7, 7, 255] },
        { "grey+alpha", 4, [0, 10, 20, 30, 40, 0, 1, 2, 3, 4], [], [10, 10, 10, 20, 30, 30, 30, 40, 1, 1, 1, 2, 3, 3, 3, 4] },
        { "rgb", 2, [0, 1, 2, 3, 4, 5, 6, 2, 1, 1, 1, 1, 1, 1], [], [1, 2, 3, 255, 4, 5, 6, 255, 2, 3, 4, 255, 5, 6, 7, 255] },
        { "palette", 3, [0, 0, 1, 0, 1, 0], [("PLTE", [9, 8, 7, 250, 240, 230]), ("tRNS", [100])],
            [9, 8, 7, 100, 250, 240, 230, 255, 250, 240, 230, 255, 9, 8, 7, 100] },
    };

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Png_reads_grey_rgb_and_palette_pictures(string kind, byte colourType, byte[] raw, (string, byte[])[] extra, byte[] rgba)
    {
        uint side = kind.StartsWith("grey 3", StringComparison.Ordinal) ? 3u : 2u;
        var s = Png.Decode(MakePng(Ihdr(side, side, colourType: colourType), raw, extra));
        Assert.True(s != null, kind);
        Assert.Equal(rgba, s.Pixels);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var valid = Png.Encode(Noisy(4, 3, 1));
        var flipped = (byte[])valid.Clone();
        flipped[40] ^= 0x10;
        var zeros = new byte[3 * (1 + 4 * 4)];
        return new()
        {
            { "garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 31 + 7)).ToArray() },
            { "empty", [] },
            { "signature only", valid[..8] },
            { "checksum broken", flipped },
            { "huge", MakePng(Ihdr(100000, 100000), [0, 0, 0, 0, 0]) },
            { "one too wide", MakePng(Ihdr(4097, 1), new byte[1 + 4097 * 4]) },
            { "declares 4096 square, holds little", MakePng(Ihdr(4096, 4096), new byte[5000]) },
            { "16-bit", MakePng(Ihdr(4, 3, depth: 16), new byte[3 * (1 + 4 * 8)]) },
            { "interlaced", MakePng(Ihdr(4, 3, interlace: 1), zeros) },
            { "unknown colour type", MakePng(Ihdr(4, 3, colourType: 5), zeros) },
            { "palette without PLTE", MakePng(Ihdr(4, 3, colourType: 3), new byte[3 * 5]) },
            { "bad filter byte", MakePng(Ihdr(4, 3), zeros.Select((b, i) => i == 17 ? (byte)9 : b).ToArray()) },
            { "too little data", MakePng(Ihdr(4, 3), zeros[..^1]) },
            { "inflates far past the picture", MakePng(Ihdr(1, 1), new byte[64 << 20]) },
            { "IDAT not zlib", Png.Assemble([("IHDR", Ihdr(4, 3)), ("IDAT", [1, 2, 3, 4, 5, 6]), ("IEND", [])]) },
            { "no IHDR first", Png.Assemble([("tEXt", [65]), ("IHDR", Ihdr(4, 3)), ("IDAT", Zlib(zeros)), ("IEND", [])]) },
            { "no IDAT", Png.Assemble([("IHDR", Ihdr(4, 3)), ("IEND", [])]) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Png_refuses_damaged_unsupported_and_oversized_pictures_quickly(string kind, byte[] data)
    {
        var clock = Stopwatch.StartNew();
        Assert.True(Png.Decode(data) == null, kind);
        Assert.True(clock.ElapsedMilliseconds < 1000, $"{kind} took {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Png_refuses_every_truncation_and_survives_mutated_chunks()
    {
        var valid = Png.Encode(Noisy(6, 5, 2));
        Assert.NotNull(Png.Decode(valid));
        for (int n = 0; n < valid.Length; n++) Assert.Null(Png.Decode(valid[..n]));

        // Damage inside chunks whose checksums are then made right again reaches the inflater,
        // the filters and the colour conversion: the reader must answer, never throw.
        var rng = new Random(9);
        var idat = Zlib(new byte[5 * (1 + 6 * 4)]);
        for (int round = 0; round < 3000; round++)
        {
            var head = Ihdr(6, 5, colourType: (byte)rng.Next(7));
            var body = (byte[])idat.Clone();
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                if (rng.Next(4) == 0) head[rng.Next(head.Length)] = (byte)rng.Next(256);
                else body[rng.Next(body.Length)] = (byte)rng.Next(256);
            }
            var s = Png.Decode(Png.Assemble([("IHDR", head), ("PLTE", [1, 2, 3]), ("IDAT", body), ("IEND", [])]));
            if (s != null) Assert.Equal(s.Width * s.Height * 4, s.Pixels.Length);
        }
    }

    [Fact]
    public void The_contact_sheet_is_a_readable_png()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"ostrevo-sheet-{Environment.ProcessId}.png");
        try
        {
            SheetWriter.WriteContactSheet(path);
            var sheet = Png.Decode(File.ReadAllBytes(path));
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
            Assert.InRange(seconds, name == "music" ? 4 : 0.03, name == "music" ? 20 : 2.5);
            Assert.True(clip.Samples.Max(v => Math.Abs((int)v)) > 8000, name + " is too quiet");
            Assert.True(clip.Samples.Count(v => Math.Abs((int)v) > 300) > clip.Samples.Length / 10, name + " is mostly silence");
            Assert.Equal(clip.Samples, SoundBank.Make(name).Samples);
        }

        // The music loops: the step from its last sample back to its first is no bigger than steps inside it.
        var music = SoundBank.Get("music")!.Samples;
        int largestStep = Enumerable.Range(1, music.Length - 1).Max(i => Math.Abs(music[i] - music[i - 1]));
        Assert.True(Math.Abs(music[0] - music[^1]) <= largestStep);

        var audio = new RecordingAudio();
        SoundBank.RegisterAll(audio);
        Assert.Equal(SoundBank.Names.Order(), audio.Registered.Keys.Order());
    }

    private sealed class RecordingAudio : IAudio
    {
        public Dictionary<string, AudioClipData> Registered { get; } = new();
        public bool MusicMuted { get; set; }
        public void Register(string clip, AudioClipData data) => Registered.Add(clip, data);
        public void PlayEffect(string clip) { }
        public void PlayMusic(string clip, bool loop = true) { }
        public void StopMusic() { }
        public void PlayOn(string source, string clip) { }
        public void StopSource(string source) { }
    }
}
