using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>What the scene needs from a drawing backend. Coordinates are virtual screen units.</summary>
public interface IRenderer
{
    /// <summary>A filled quad, textured when a sprite is given (the sprite's UV rect is 0..1).</summary>
    void DrawQuad(Sprite? sprite, in Quad quad, Color tint, RectF uv);
    /// <summary>
    /// A radial fill: the part of the quad swept clockwise from the top by <paramref name="amount"/> (0..1).
    /// </summary>
    void DrawRadial(Sprite? sprite, in Quad quad, Color tint, float amount, bool clockwise);
    /// <summary>One run of text with its top-left at a world point, scaled and turned with the node.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotationDegrees, bool bold);
    void DrawRoundedRect(in Quad quad, Color color, float radius);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void PushClip(RectF worldRect);
    void PopClip();
}

/// <summary>Text metrics for layout and wrapping.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a run of text at a font size, in virtual units.</summary>
    float Measure(string text, float fontSize, bool bold);
    /// <summary>Line height at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A component that clips its node's children to the node's rectangle.</summary>
public interface IClipper
{
    bool Clips { get; }
}
