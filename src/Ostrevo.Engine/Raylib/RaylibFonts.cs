using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Ostrevo.Engine;

/// <summary>
/// Advance widths of a loaded font, so text is measured in managed code exactly as raylib lays it out
/// when drawing: each glyph's advance (or its box width when the advance is 0) scaled from the font's base
/// size, plus a fixed spacing between glyphs; a code point the font lacks takes the '?' glyph.
/// </summary>
public sealed class GlyphMetrics
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallback;

    public int BaseSize { get; }
    /// <summary>Spacing between glyphs per unit of font size (raylib's own font wants some; TTF fonts none).</summary>
    public float SpacingPerSize { get; }

    public GlyphMetrics(int baseSize, IReadOnlyDictionary<int, float> advances, float spacingPerSize)
    {
        BaseSize = Math.Max(1, baseSize);
        SpacingPerSize = spacingPerSize;
        _advance = new Dictionary<int, float>(advances);
        _fallback = _advance.TryGetValue('?', out var q) ? q : _advance.Count > 0 ? _advance.Values.First() : BaseSize / 2f;
    }

    public float Spacing(float fontSize) => fontSize * SpacingPerSize;

    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out var a) ? a : _fallback;

    /// <summary>Width of the widest line of the text at a font size.</summary>
    public float Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float scale = fontSize / BaseSize, spacing = Spacing(fontSize);
        float best = 0, line = 0;
        int count = 0, bestCount = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                if (line > best) best = line;
                if (count > bestCount) bestCount = count;
                line = 0; count = 0;
                continue;
            }
            line += Advance(r.Value);
            count++;
        }
        if (line > best) best = line;
        if (count > bestCount) bestCount = count;
        return best * scale + Math.Max(0, bestCount - 1) * spacing;
    }
}

/// <summary>One font the renderer draws with, and its metrics.</summary>
public sealed class RaylibFont
{
    public Font Font { get; }
    public GlyphMetrics Metrics { get; }
    /// <summary>Raylib's built-in bitmap font (no TTF was found or it failed to load).</summary>
    public bool IsBuiltIn { get; }
    public string Source { get; }

    /// <summary>
    /// Texture coordinates of an opaque white texel in the glyph atlas (raylib leaves a small white square
    /// in the atlas's bottom-right corner for drawing shapes); null when there is none.
    /// </summary>
    public System.Numerics.Vector2? WhiteTexel { get; }

    internal RaylibFont(Font font, bool builtIn, string source, System.Numerics.Vector2? whiteTexel = null)
    {
        Font = font;
        IsBuiltIn = builtIn;
        Source = source;
        Metrics = ReadMetrics(font, builtIn);
        if (!builtIn) WhiteTexel = whiteTexel;
    }

    /// <summary>The white square's middle in an atlas image (any thread: no GL).</summary>
    internal static System.Numerics.Vector2? FindWhiteTexel(Raylib_cs.Image img)
    {
        int w = img.Width, h = img.Height;
        if (w < 3 || h < 3) return null;
        // the middle of the 3x3 square must be white and opaque, and so must its neighbours
        for (int y = h - 3; y < h; y++)
            for (int x = w - 3; x < w; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (c.R < 255 || c.G < 255 || c.B < 255 || c.A < 255) return null;
            }
        return new System.Numerics.Vector2((w - 1.5f) / w, (h - 1.5f) / h);
    }

    internal static unsafe GlyphMetrics ReadMetrics(Font font, bool builtIn)
    {
        var adv = new Dictionary<int, float>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            adv[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
        // the built-in font is drawn with one pixel of spacing at its own size
        return new GlyphMetrics(font.BaseSize, adv, builtIn ? 1f / Math.Max(1, font.BaseSize) : 0f);
    }
}

/// <summary>
/// The regular and bold fonts: a system TTF found through fontconfig, loaded with every code point the
/// game draws, else raylib's built-in font.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled (bilinear) to the drawn size.</summary>
    public const int BaseSize = 72;

    public RaylibFont Regular { get; }
    public RaylibFont Bold { get; }

    public RaylibFont Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Every code point the game draws: ASCII, Latin-1 and Latin Extended-A letters (names), suits, ₹, arrows, typography.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x2660; c <= 0x2667; c++) list.Add(c);   // ♠♡♢♣♤♥♦♧
        for (int c = 0x2190; c <= 0x2199; c++) list.Add(c);   // ←↑→↓↔↕↖↗↘↙
        list.AddRange(new[] { 0x20B9, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6 });
        return list.ToArray();
    }

    private readonly List<Font> _owned = new();

    /// <summary>
    /// Puts fonts rasterised ahead (<see cref="Prepare"/>, on any thread) on the GPU: the fonts raylib's
    /// own loading makes, without the window waiting for the glyphs to be drawn.
    /// </summary>
    public RaylibFonts(ILog? log, Prepared prepared)
    {
        Regular = Upload(prepared.Regular, prepared.RegularFile, log);
        // one file for both (or none for bold) is one font
        Bold = prepared.BoldFile == null || ReferenceEquals(prepared.Bold, prepared.Regular) ? Regular : Upload(prepared.Bold, prepared.BoldFile, log);
    }

    /// <summary>One font's glyphs and atlas, rasterised but not yet a texture.</summary>
    public sealed class Glyphs
    {
        internal unsafe GlyphInfo* Info;
        internal unsafe Rectangle* Recs;
        internal int Count, Padding;
        internal Raylib_cs.Image Atlas;
        /// <summary>The atlas's alpha channel alone, where its grey is white throughout.</summary>
        internal byte[]? Alpha;
        internal System.Numerics.Vector2? WhiteTexel;
    }

    /// <summary>The regular and bold fonts rasterised from their files (null where a file is missing or unreadable).</summary>
    public sealed record Prepared(string? RegularFile, Glyphs? Regular, string? BoldFile, Glyphs? Bold)
    {
        /// <summary>
        /// The text measurer the window will have, known before it opens; null when either font would be
        /// raylib's built-in one (whose glyphs exist only once the window is open).
        /// </summary>
        public unsafe RaylibTextMeasurer? Measurer()
        {
            if (Regular == null || (BoldFile != null && Bold == null)) return null;
            var regular = Metrics(Regular);
            return new RaylibTextMeasurer(regular, BoldFile == null || ReferenceEquals(Bold, Regular) ? regular : Metrics(Bold!));
        }

        private static unsafe GlyphMetrics Metrics(Glyphs g) =>
            RaylibFont.ReadMetrics(new Font { BaseSize = BaseSize, GlyphCount = g.Count, Glyphs = g.Info, Recs = g.Recs }, false);
    }

    /// <summary>
    /// Rasterises the fonts' glyphs and packs their atlases, as raylib's font loading does, without GL: it
    /// may run while the window opens. The textures are made by <see cref="RaylibFonts(ILog?, Prepared)"/>.
    /// </summary>
    public static Prepared Prepare((string? Regular, string? Bold) files)
    {
        var cps = Codepoints();
        var bold = files.Bold != null && files.Bold != files.Regular ? Task.Run(() => Rasterise(files.Bold, cps)) : null;
        var regular = Rasterise(files.Regular, cps);
        return new Prepared(files.Regular, regular, files.Bold, bold != null ? bold.Result : regular);
    }

    /// <summary>The padding raylib leaves around each glyph of a TTF font's atlas.</summary>
    private const int GlyphPadding = 4;

    private static unsafe Glyphs? Rasterise(string? file, int[] codepoints)
    {
        if (file == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* info;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            info = Raylib.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
        if (info == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // drawing reads the atlas alone: the picture of each glyph raylib keeps beside it (a few megabytes a
        // font) goes
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(info[i].Image);
            info[i].Image = default;
        }
        return new Glyphs
        {
            Info = info, Recs = recs, Count = codepoints.Length, Padding = GlyphPadding, Atlas = atlas,
            Alpha = AlphaAtlas.AlphaOf(atlas), WhiteTexel = RaylibFont.FindWhiteTexel(atlas),
        };
    }

    private unsafe RaylibFont Upload(Glyphs? glyphs, string? file, ILog? log)
    {
        if (glyphs != null && glyphs.Count > 0)
        {
            var f = new Font
            {
                BaseSize = BaseSize, GlyphCount = glyphs.Count, GlyphPadding = glyphs.Padding,
                Glyphs = glyphs.Info, Recs = glyphs.Recs, Texture = AlphaAtlas.Load(glyphs.Atlas, glyphs.Alpha),
            };
            Raylib.UnloadImage(glyphs.Atlas);
            glyphs.Atlas = default;
            glyphs.Alpha = null;
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _owned.Add(f);
                return new RaylibFont(f, false, file!, glyphs.WhiteTexel);
            }
            Raylib.UnloadFont(f);
        }
        if (file != null) log?.Warning("font: could not load " + file + "; using the built-in font");
        return new RaylibFont(Raylib.GetFontDefault(), true, "(built-in)");
    }

    /// <summary>The regular and bold files fontconfig picks (two lookups at once: each starts a process).</summary>
    public static (string? Regular, string? Bold) FindFontFiles(ILog? log = null)
    {
        var bold = Task.Run(() => FindFontFile("sans-serif:bold", log));
        return (FindFontFile("sans-serif", log), bold.Result);
    }

    /// <summary>The file fontconfig picks for a pattern, when it is a TTF or OTF raylib can read.</summary>
    public static string? FindFontFile(string pattern, ILog? log = null)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var outTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var path = outTask.Result.Trim();
            if (path.Length == 0 || !File.Exists(path)) return null;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log?.Info("font: fontconfig (fc-match) is not installed; using the built-in font");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
    }
}

/// <summary>Measures text with the fonts the window draws with, so layout matches the picture.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>A line is this many times the font size tall; the glyph box sits in its middle.</summary>
    public const float LineFactor = 1.2f;

    private readonly GlyphMetrics _regular, _bold;

    public RaylibTextMeasurer(GlyphMetrics regular, GlyphMetrics bold) { _regular = regular; _bold = bold; }
    public RaylibTextMeasurer(RaylibFonts fonts) : this(fonts.Regular.Metrics, fonts.Bold.Metrics) { }

    public float Measure(string text, float fontSize, bool bold) => (bold ? _bold : _regular).Measure(text, fontSize);
    public float LineHeight(float fontSize) => fontSize * LineFactor;
}
