/*
 * Builds and runs the rating popup. Build lays it out with the panel and close button shrunk and
 * the background transparent; Start then plays the opening and picks five stars. Star buttons lead
 * to OnStarClick, while submit and close lead to OnrateUsClick. Submitting sends the review but
 * leaves the popup on screen, and CloseUI plays the closing and destroys the node.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The rate-the-game popup: one to five stars and a comment, sent as "userReview".</summary>
public sealed class RateUI : Single<RateUI>
{
    public Image?[] star = new Image?[5];
    /// <summary>0: a chosen star; 1: the others.</summary>
    public Color[] _clr = { UiKit.Gold, new(90, 90, 100) };
    public InputField? _feedbackField;
    public Node? closeBtn;
    public Node? popup;
    /// <summary>The dimmed background (an alpha group).</summary>
    public Node? rateUI;
    public int rating;
    /// <summary>
    /// Set by the first CloseUI and not cleared, so another call during the closing does not
    /// restart the tweens.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        GS.Inst.CustomeEvents("Feedback");
        if (popup != null)
            Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
            });
        if (rateUI != null) Tweens.Alpha(rateUI, 0f, 1f, 0.2f).SetEase(Ease.OutExpo);
        // Five is the preset, so a submit without touching a star sends a rating of 5.
        OnStarClick(5);
    }

    public void OnStarClick(int stars)
    {
        // Keeps the rating within 1 to 5. With 3, indexes 0 to 2 take the chosen colour and 3 and
        // 4 the other.
        rating = Math.Clamp(stars, 1, star.Length);
        for (int i = 0; i < star.Length; i++)
            if (star[i] is { } img) img.Color = _clr[i < rating ? 0 : 1];
    }

    public void OnrateUsClick(string key)
    {
        switch (key)
        {
            case "submit":
                var gs = GS.Inst;
                gs.SocketHandler_OnSocketEmit("userReview", new JsonObject
                {
                    ["msg"] = _feedbackField?.TextValue ?? "",
                    ["rating"] = rating,
                });
                InAppReviewManager.RATE_GAME();
                break;
            case "close": CloseUI(); break;
        }
    }

    /// <summary>Fades and shrinks the popup, then destroys it; the "userReview" answer calls it too.</summary>
    public void CloseUI()
    {
        if (_closing) return;
        _closing = true;
        if (rateUI != null) Tweens.Alpha(rateUI, 1f, 0f, 0.4f).SetEase(Ease.OutExpo);
        // This 0.2 second shrink decides when the node goes; without a panel there is no tween to
        // wait for, so it goes at once.
        if (popup != null) Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
        else Node.Destroy();
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "RateUI", 900, 900, "Rate Us");
        bg.Add(new CanvasGroup { Alpha = 0f });
        panel.Scale = new Vector2(0.001f, 0.001f);
        var ui = root.Add(new RateUI { popup = panel, rateUI = bg });
        for (int i = 0; i < ui.star.Length; i++)
        {
            // A fresh copy for each pass: the lambda would otherwise share i, which is 5 once the
            // loop ends.
            int stars = i + 1;
            var b = UiKit.Button(panel, "Star" + stars, "", "star" + stars, _ => ui.OnStarClick(stars), -320 + i * 160, -200, 130, 130, ui._clr[1]);
            UiKit.Label(b.Node, "Mark", "*", 0, 0, 130, 130, 90, Color.White);
            ui.star[i] = b.Node.Get<Image>();
            b.TargetGraphic = null;
        }
        var field = UiKit.Panel(panel, "Comment", 0, 20, 780, 220, new Color(20, 16, 32), 20).Node;
        var input = field.Add(new InputField { MultiLine = true, CharacterLimit = 500 });
        input.TextView = UiKit.Label(field, "Text", "", 0, 0, 740, 200, 36, align: HAlign.Left);
        input.Placeholder = UiKit.Label(field, "Placeholder", "Tell us what you think", 0, 0, 740, 200, 36, new Color(150, 150, 160), HAlign.Left);
        ui._feedbackField = input;
        UiKit.Button(panel, "Submit", "Submit", "submit", ui.OnrateUsClick, 0, 300, 440, 120);
        var close = UiKit.Button(panel, "Close", "X", "close", ui.OnrateUsClick, 390, -390, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(close.Get<Button>()));
        // Stays invisible until the panel's opening tween in Start completes and scales it up.
        close.Scale = Vector2.Zero;
        ui.closeBtn = close;
        return root;
    }
}
