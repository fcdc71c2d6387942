namespace Ostrevo.Engine;

/// <summary>A fixed-width estimate used headless, so layout is deterministic in tests.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.55f);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
