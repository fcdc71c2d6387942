using Raylib_cs;

namespace Ostrevo.Engine;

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
