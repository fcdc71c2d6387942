using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The opening and closing motions the lobby popups share.</summary>
public static class PopupMotion
{
    /// <summary>
    /// The panel scales up (0.4 s, ease-out-back) while the background fades in; once the panel is
    /// up the close button scales in (0.5 s, ease-out-back).
    /// </summary>
    public static void OpenPanel(Node panel, Node? closeBtn, Node? background, float fade = 0.2f)
    {
        if (closeBtn != null) closeBtn.Scale = Vector2.Zero;
        panel.Scale = new Vector2(0.001f, 0.001f);
        Tweens.Scale(panel, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (closeBtn is { IsDestroyed: false }) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
        });
        if (background != null) Tweens.Alpha(background, 0f, 1f, fade).SetEase(Ease.OutExpo);
    }

    /// <summary>
    /// The background fades out, the close button shrinks away (0.5 s, ease-out-back) and the panel
    /// shrinks to <paramref name="shrinkTo"/> (0.2 s, ease-in-back), after which <paramref name="done"/> runs.
    /// </summary>
    public static void ClosePanel(Node panel, Node? closeBtn, Node? background, Vector2 shrinkTo, Action done, float fade = 0.4f)
    {
        if (background != null) Tweens.Alpha(background, 1f, 0f, fade).SetEase(Ease.OutExpo);
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
        Tweens.Scale(panel, shrinkTo, 0.2f).SetEase(Ease.InBack).OnComplete(done);
    }

    /// <summary>A whole-popup background that scales to one in 0.3 s while it fades in over 0.4 s.</summary>
    public static void OpenBlur(Node blur)
    {
        blur.Scale = new Vector2(0.001f, 1f);
        Tweens.Scale(blur, 1f, 0.3f);
        Tweens.Alpha(blur, 0f, 1f, 0.4f);
    }

    /// <summary>The horizontal squeeze (0.4 s) and fade-out (0.2 s) of such a background; the close step follows 0.4 s later.</summary>
    public static void CloseBlur(Behaviour owner, Node? blur, Action closeStep)
    {
        if (blur == null) { closeStep(); return; }
        Tweens.Scale(blur, new Vector2(0.001f, 1f), 0.4f);
        Tweens.Alpha(blur, 1f, 0f, 0.2f);
        owner.Invoke("CloseScreen", 0.4f, closeStep);
    }
}
