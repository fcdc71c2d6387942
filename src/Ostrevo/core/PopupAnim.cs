using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>The animations every popup shares.</summary>
public static class PopupAnim
{
    /// <summary>Scale the panel up with overshoot and fade its dimmed background in.</summary>
    public static void Open(Node panel, Node? background, float duration = 0.4f, float fade = 0.2f, Ease ease = Ease.OutBack)
    {
        panel.Scale = new Vector2(0.001f, 0.001f);
        Tweens.Scale(panel, 1f, duration).SetEase(ease);
        if (background != null) Tweens.Alpha(background, 0f, 1f, fade);
    }

    /// <summary>Shrink the panel, fade the background, then run <paramref name="done"/> (usually destroy).</summary>
    public static void Close(Node panel, Node? background, Action? done, float duration = 0.2f, float fade = 0.4f)
    {
        if (background != null) Tweens.Alpha(background, 0f, fade);
        Tweens.Scale(panel, 0.001f, duration).SetEase(Ease.InBack).OnComplete(() => done?.Invoke());
    }
}
