/*
 * Counts draw calls instead of painting, so a scene can go through Runtime.Draw without a window;
 * the totals add up across frames until a caller resets them.
 */
using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>Draws nothing; records how many things were drawn (headless runs and tests).</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>
    /// Quads also counts radial fills, rounded rects and lines.
    /// </summary>
    public int Quads, Texts;
    public List<string> TextLog { get; } = new();
    /// <summary>
    /// False by default: with it on, TextLog gains an entry for each text run drawn, repeats
    /// included.
    /// </summary>
    public bool KeepText { get; set; }
    private int _clips;
    public void DrawQuad(Sprite? sprite, in Quad quad, Color tint, RectF uv) => Quads++;
    public void DrawRadial(Sprite? sprite, in Quad quad, Color tint, float amount, bool clockwise) => Quads++;
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees, bool bold)
    {
        Texts++;
        if (KeepText) TextLog.Add(text);
    }
    public void DrawRoundedRect(in Quad quad, Color color, float radius) => Quads++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Quads++;
    public void PushClip(RectF worldRect) => _clips++;
    public void PopClip() => _clips--;
}
