using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>
/// Where the portrait virtual screen sits inside a window of any size: scaled uniformly to fit,
/// centred, with bars on the sides or at top and bottom. Pointer positions map back through it.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(float windowWidth, float windowHeight,
        float virtualWidth = Runtime.VirtualWidth, float virtualHeight = Runtime.VirtualHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0);
        float s = MathF.Min(windowWidth / virtualWidth, windowHeight / virtualHeight);
        return new Letterbox(s, (windowWidth - virtualWidth * s) / 2f, (windowHeight - virtualHeight * s) / 2f);
    }

    /// <summary>The window rectangle the virtual screen is drawn into.</summary>
    public RectF Destination(float virtualWidth = Runtime.VirtualWidth, float virtualHeight = Runtime.VirtualHeight) =>
        new(OffsetX, OffsetY, virtualWidth * Scale, virtualHeight * Scale);

    /// <summary>A window point in virtual units; null on the bars or outside the window.</summary>
    public Vector2? ToVirtual(Vector2 window, float virtualWidth = Runtime.VirtualWidth, float virtualHeight = Runtime.VirtualHeight)
    {
        if (Scale <= 0) return null;
        var v = new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
        if (v.X < 0 || v.Y < 0 || v.X > virtualWidth || v.Y > virtualHeight) return null;
        return v;
    }

    public Vector2 ToWindow(Vector2 virtualPoint) => new(OffsetX + virtualPoint.X * Scale, OffsetY + virtualPoint.Y * Scale);
}
