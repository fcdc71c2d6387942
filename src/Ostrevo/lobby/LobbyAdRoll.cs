using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>What the close of a lobby popup asks the advertisement facade for.</summary>
public enum CloseAd { None, Interstitial, SecondInterstitial, Promotion }

/// <summary>
/// The advertisement rolls that closing a lobby popup may make: a draw of 0 to 99 compared with the
/// screen's percentage (and the player's <c>ad</c> flag), or with a fixed limit.
/// </summary>
public static class LobbyAdRoll
{
    private static readonly Func<int, int> DefaultDraw = max => Random.Shared.Next(max);

    /// <summary>A whole number from 0 to <c>max - 1</c> (tests put a fixed roll here).</summary>
    public static Func<int, int> Draw { get; set; } = DefaultDraw;

    /// <summary>Opens the promotion popup; nothing while no promotion screen is there to show one.</summary>
    public static Action? OpenPromotional { get; set; }

    public static void Reset()
    {
        Draw = DefaultDraw;
        OpenPromotional = null;
    }

    /// <summary>The percentage rule: main interstitial above the roll, second one above half the roll, else a promotion.</summary>
    public static CloseAd ByPercentage(float percent, bool adFlag, int roll)
    {
        if (adFlag && percent > roll) return CloseAd.Interstitial;
        if (adFlag && percent > roll / 2) return CloseAd.SecondInterstitial;
        return CloseAd.Promotion;
    }

    /// <summary>Rolls by the screen's percentage and asks for what the roll gives.</summary>
    public static CloseAd RollByPercentage(float percent)
    {
        var outcome = ByPercentage(percent, GS.Inst._myDetail.ad, Draw(100));
        Show(outcome);
        return outcome;
    }

    /// <summary>The fixed-limit rule: the main interstitial when the roll is at or below the limit.</summary>
    public static CloseAd RollAtOrBelow(int limit)
    {
        var outcome = Draw(100) <= limit ? CloseAd.Interstitial : CloseAd.None;
        Show(outcome);
        return outcome;
    }

    private static void Show(CloseAd outcome)
    {
        switch (outcome)
        {
            case CloseAd.Interstitial: AdsManager.Inst?.showInterstitialAd(); break;
            case CloseAd.SecondInterstitial: AdsManager.Inst?.showInterstitialOnlyAd(); break;
            case CloseAd.Promotion: OpenPromotional?.Invoke(); break;
        }
    }
}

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

/// <summary>A vertical list inside a scrolling area: rows stack from the top in child order.</summary>
public static class LobbyList
{
    /// <summary>A clipped scrolling area under a parent; returns its content node, which holds the rows.</summary>
    public static Node Make(Node parent, string name, float x, float y, float w, float h)
    {
        var view = UiKit.Node(parent, name, x, y, w, h);
        var content = view.CreateChild("Content");
        content.Place(0.5f, 0f, 0, 0, w, 0);
        view.Add(new ScrollView { Content = content });
        return content;
    }

    /// <summary>Places the live rows of a list one under another and sizes the content to them.</summary>
    public static void Stack(Node content, float rowHeight, float gap = 12, int columns = 1)
    {
        int i = 0;
        float width = content.Size.X, cell = width / Math.Max(1, columns);
        foreach (var row in content.Children)
        {
            if (row.IsDestroyed || !row.Active) continue;
            int col = i % columns, line = i / columns;
            row.Place(0f, 0f, col * cell + (cell - row.SizeDelta.X) / 2, line * (rowHeight + gap), row.SizeDelta.X, rowHeight);
            i++;
        }
        int lines = (i + columns - 1) / columns;
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(0, lines * (rowHeight + gap) - gap));
    }

    /// <summary>Destroys every live row of a list.</summary>
    public static void Clear(Node content)
    {
        foreach (var row in content.Children.ToArray()) row.Destroy();
    }
}

/// <summary>Small widgets of the lobby popups: text fields, toggles and sliders.</summary>
public static class LobbyWidgets
{
    public static InputField Field(Node parent, string name, float x, float y, float w, float h, string placeholder, int limit)
    {
        var box = UiKit.Panel(parent, name, x, y, w, h, new Color(255, 255, 255, 235), 14).Node;
        var text = UiKit.Full(box, "Text").Add(new Text("", 40) { Color = new Color(30, 30, 30), Align = HAlign.Left });
        text.Node.SizeDelta = new Vector2(-30, 0);
        var hint = UiKit.Full(box, "Placeholder").Add(new Text(placeholder, 36) { Color = new Color(120, 120, 120), Align = HAlign.Left });
        hint.Node.SizeDelta = new Vector2(-30, 0);
        return box.Add(new InputField { TextView = text, Placeholder = hint, CharacterLimit = limit });
    }

    public static Toggle Toggle(Node parent, string name, string label, float x, float y, float w = 200, float h = 90)
    {
        var n = UiKit.Node(parent, name, x, y, w, h);
        n.Add(new Image(new Color(0, 0, 0, 120)) { CornerRadius = 18 });
        var box = UiKit.Panel(n, "Box", -w / 2 + 40, 0, 50, 50, Color.White, 10).Node;
        var mark = UiKit.Panel(box, "Check", 0, 0, 32, 32, UiKit.ButtonGreen, 6).Node;
        UiKit.Label(n, "Label", label, 30, 0, w - 90, h - 10, 34, UiKit.TextLight, HAlign.Left);
        return n.Add(new Toggle { Checkmark = mark });
    }

    public static Slider Slider(Node parent, string name, float x, float y, float w)
    {
        var track = UiKit.Panel(parent, name, x, y, w, 36, new Color(0, 0, 0, 150), 18).Node;
        var fill = UiKit.Full(track, "Fill").Add(new Image(UiKit.Gold) { Raycast = false });
        var handle = UiKit.Panel(track, "Handle", 0, 0, 70, 70, Color.White, 35);
        handle.Raycast = false;
        return track.Add(new Slider { Handle = handle.Node, FillImage = fill, Min = 0, Max = 0 });
    }
}

/// <summary>The frames the lobby popups are built in.</summary>
public static class LobbyFrames
{
    /// <summary>
    /// A popup whose whole background scales and fades as one: the root, the dimmed background
    /// (which holds the panel) and the panel with its title.
    /// </summary>
    public static (Node Root, Node Blur, Node Panel) BlurPopup(Node parent, string name, float w, float h, string title)
    {
        var root = UiKit.Full(parent, name);
        var blur = UiKit.Full(root, "BG");
        blur.Add(new Image(UiKit.Dim));
        var panel = UiKit.Panel(blur, "Panel", 0, 0, w, h, UiKit.PanelBg, 36).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        UiKit.Label(panel, "Title", title, 0, -h / 2 + 80, w - 200, 90, 56, UiKit.Gold);
        return (root, blur, panel);
    }

    /// <summary>A round close button at the panel's top-right corner.</summary>
    public static Button CloseButton(Node panel, Action<string> handler, string key = "close") =>
        UiKit.Button(panel, "Close", "X", key, handler, panel.SizeDelta.X / 2 - 60, -panel.SizeDelta.Y / 2 + 60, 100, 100, UiKit.ButtonRed);

    /// <summary>A player's picture with its loading spinner.</summary>
    public static IMGLoader PictureSlot(Node parent, string name, float x, float y, float size)
    {
        var frame = UiKit.Node(parent, name, x, y, size, size);
        var pic = UiKit.Picture(frame, "Image", "avatar-0", 0, 0, size, size);
        pic.Raycast = false;
        var spinner = UiKit.Picture(frame, "Spinner", "spinner", 0, 0, size * 0.45f, size * 0.45f, new Color(255, 255, 255, 160));
        spinner.Node.SetActive(false);
        return frame.Add(new IMGLoader { icon = pic, preloader = spinner });
    }
}
