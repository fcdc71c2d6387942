using System.Diagnostics;
using Raylib_cs;

namespace Ostrevo.Engine;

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
        list.AddRange(Symbols);
        return list.ToArray();
    }

    // ₹ € – — ‘ ’ “ ” • … ✓ ✕ ▲ ▼ ◀ ▶
    private static readonly int[] Symbols =
        { 0x20B9, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6 };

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
