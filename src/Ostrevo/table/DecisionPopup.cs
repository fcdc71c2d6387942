using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// A timed decision popup of the table (trump suit, trump reveal, double, single hand): a dimmed
/// background and a panel that scales in, a copy of the acting seat's turn ring, and an animated
/// close (with the button sound) that ends in the popup's destruction. One live popup per kind.
/// </summary>
public abstract class DecisionPopup<T> : Single<T> where T : DecisionPopup<T>
{
    /// <summary>Past this share of the seat's ring the popup closes itself, sending nothing.</summary>
    public const float CloseFill = 0.9f;

    public CanvasGroup? _blurBG;
    public Node? Popup;
    public Image? timerIndicator;
    /// <summary>The seat whose ring the popup mirrors (none for the reveal question).</summary>
    public SPlayer? player;
    /// <summary>The opening animation has ended.</summary>
    public bool screenOpened;

    /// <summary>The popup is closing (its animation runs); nothing more is sent from it.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Plays the opening (true) or the closing (false) animation.</summary>
    public void OpenScreen(bool isEnable)
    {
        if (Popup == null) return;
        if (isEnable)
        {
            Popup.Scale = new Vector2(0.001f, 0.001f);
            Tweens.Scale(Popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() => screenOpened = true).SetOwner(this);
            if (_blurBG != null) Tweens.Alpha(_blurBG.Node, 0f, 1f, 0.2f).SetOwner(this);
            return;
        }
        if (IsClosing) return;
        IsClosing = true;
        GS.InstOrNull?.PlaySFX(0);
        if (_blurBG != null) Tweens.Alpha(_blurBG.Node, 1f, 0f, 0.4f).SetOwner(this);
        Tweens.Scale(Popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy()).SetOwner(this);
    }

    /// <summary>Whether the per-frame mirror of the seat's ring runs now.</summary>
    protected virtual bool Mirrors => screenOpened && player != null;

    public override void Update()
    {
        if (IsClosing || !Mirrors || player == null || player.IsDestroyed) return;
        float fill = player.RingFill;
        if (timerIndicator != null) timerIndicator.FillAmount = fill;
        if (fill <= CloseFill) return;
        player.isTurn = false;
        OpenScreen(false);
    }

    /// <summary>The common frame: dimmed background, panel, a ring and an optional title.</summary>
    protected static (Node root, Node panel) Frame(Node parent, string name, float w, float h, string? title, DecisionPopup<T> ui)
    {
        var (root, bg, panel) = UiKit.Popup(parent, name, w, h, title);
        ui._blurBG = bg.Add(new CanvasGroup());
        ui.Popup = panel;
        var ring = UiKit.Node(panel, "Timer", w / 2 - 70, -h / 2 + 70, 90, 90);
        ui.timerIndicator = ring.Add(new Image(PlayUITemplate.RingSprite) { Color = SPlayer.RingGreen, Kind = ImageKind.RadialFill, FillAmount = 0, Raycast = false });
        panel.Scale = new Vector2(0.001f, 0.001f);
        root.Add(new BackKey()); // a decision is answered, not closed: the back key leaves it open
        return (root, panel);
    }
}
