/*
 * Asks the player to update, in a popup that fades in and grows for 0.5 s from Start. Build
 * creates it and wires its button to OnUpdateApp, which tries to open the store page and leaves
 * the popup up. onClose plays the entry backwards and ends in DisableScreen, which removes the
 * popup.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>The update popup: a newer version is required; its one button opens the store page.</summary>
public sealed class DownloadPopup : Single<DownloadPopup>
{
    public CanvasGroup? _UI;
    public Node? panelRect;
    public Text? msgText;
    private bool _closing;

    public const string Message =
        "We are aware of issues for players who are running with the old version, we have updated all those issues and improved playing features. "
        + "\n\n" + " Please upgrade to the new version to enjoy crash-free experiences.";

    /// <summary>The store's app-details page; the application identifier follows.</summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    protected override void Start()
    {
        if (msgText != null) msgText.Content = RichText.Escape(Message);
        // Alpha and scale go to zero before their tweens begin, so the popup does not show at full
        // size first.
        OnAlphaUpdate(0);
        Tweens.Value(Node, 0f, 1f, 0.5f, OnAlphaUpdate).SetEase(Ease.OutExpo);
        if (panelRect != null)
        {
            panelRect.Scale = Vector2.Zero;
            Tweens.Scale(panelRect, 1f, 0.5f).SetEase(Ease.OutExpo);
        }
    }

    public void OnAlphaUpdate(float alpha)
    {
        if (_UI != null) _UI.Alpha = alpha;
    }

    public void OnUpdateApp()
    {
        // Escaping keeps the identifier a single query value; a page that fails to open is only
        // logged.
        var url = StorePage + Uri.EscapeDataString(Runtime.Services.App.Identifier);
        if (!Runtime.Services.Urls.Open(url)) Runtime.Services.Log.Warning("store page not opened: " + url);
    }

    public void onClose()
    {
        // The flag is not reset, so a repeated call cannot start a second pair of closing tweens.
        if (_closing) return;
        _closing = true;
        if (panelRect != null) Tweens.Scale(panelRect, 0f, 0.5f).SetEase(Ease.OutExpo);
        Tweens.Value(Node, 1f, 0f, 0.5f, OnAlphaUpdate).SetEase(Ease.OutExpo).OnComplete(DisableScreen);
    }

    public void DisableScreen() => DestroySelf();

    public static Node Build(Node parent)
    {
        var (root, _, panel) = UiKit.Popup(parent, "DownloadPopup", 920, 900, "Update available");
        var group = root.Add(new CanvasGroup());
        var msg = UiKit.Label(panel, "Message", "", 0, -40, 800, 520, 42);
        msg.Wrap = true;
        // The fields are filled before the component is added, because Start skips the text or the
        // growth when its field is null.
        var popup = new DownloadPopup { _UI = group, panelRect = panel, msgText = msg };
        UiKit.Button(panel, "Update", "Update", "update", _ => popup.OnUpdateApp(), 0, 340, 420, 120);
        root.Add(popup);
        return root;
    }
}
