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
