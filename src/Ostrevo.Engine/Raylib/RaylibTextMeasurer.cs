namespace Ostrevo.Engine;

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
