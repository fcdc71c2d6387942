/*
 * Builds and runs a popup that offers a rewarded video and may show an interstitial on its way
 * out. Build wires both buttons to OnBtnClick, which either hands a reward callback to the ads
 * manager or starts the closing tweens. Closing goes through onClosePopup to CloseScreen, which
 * destroys the node once the panel has slid out. isAdShow carries the fact that a video was
 * requested from the click to the close.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>The free-chips popup: a rewarded video whose reward asks for the free-coin bonus.</summary>
public sealed class FreeChips : Single<FreeChips>
{
    public const string NoVideoText = "Reward based video not available! Please try again later.";
    /// <summary>Where the panel slides in from and out to.</summary>
    public const float SlideX = 1000f;

    public Node? freeCoinsUI;
    public Node? popup;
    public bool isAdShow;
    public Random Rng = Random.Shared;
    /// <summary>
    /// Set by the first close and never cleared, so a second close during the slide cannot restart
    /// the tweens or run CloseScreen twice.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        GS.Inst.CustomeEvents("FreeChips");
        if (popup != null)
        {
            popup.Position = new Vector2(SlideX, 0);
            Tweens.MoveLocal(popup, Vector2.Zero, 1f);
        }
        if (freeCoinsUI != null) Tweens.Value(freeCoinsUI, 0f, 1f, 0.2f, ValueUpdateAlpha);
    }

    public void OnBtnClick(string str)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (str)
        {
            case "freechip":
                // isAdShow turns true only when a video was really asked for. DashboardUI is
                // looked up when the reward arrives, not at the click.
                if (ShowRewardVideo(() => DashboardUI.Inst?.earnRewardedChips())) isAdShow = true;
                break;
            case "close":
                onClosePopup();
                break;
        }
    }

    /// <summary>
    /// Stores the reward in the facade's slot and asks for a rewarded video; without one ready, the toast
    /// says so and the reward stays unset. The reward runs only when the facade hands it over.
    /// </summary>
    public static bool ShowRewardVideo(Action reward)
    {
        var ads = AdsManager.Inst;
        if (ads == null || !ads.isRewardAdAvailable)
        {
            GS.Inst.ShowToastMsg(NoVideoText, 3);
            return false;
        }
        // The slot is filled before the ad starts, so the reward is in place however soon the ad
        // ends.
        ads.onRewardCompletCallback = reward;
        ads.showRewardAd();
        return true;
    }

    public void onClosePopup()
    {
        if (_closing) return;
        _closing = true;
        if (freeCoinsUI != null) Tweens.Value(freeCoinsUI, 1f, 0f, 0.4f, ValueUpdateAlpha);
        if (popup == null) { CloseScreen(); return; }
        Tweens.MoveLocal(popup, new Vector2(SlideX, 0), 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
    }

    public void CloseScreen()
    {
        // Next(0, 10) gives 0 to 9, so five of ten values pass: a 50% chance. The number is drawn
        // even when isAdShow then rules the ad out.
        if (Rng.Next(0, 10) <= 4 && !isAdShow) AdsManager.Inst?.showInterstitialAd();
        Node.Destroy();
    }

    public void ValueUpdateAlpha(float val)
    {
        if (freeCoinsUI != null && !freeCoinsUI.IsDestroyed) freeCoinsUI.GetOrAdd<CanvasGroup>().Alpha = val;
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "FreeChips");
        root.Add(new Image(UiKit.Dim));
        var ui = new FreeChips { freeCoinsUI = root };
        var panel = UiKit.Node(root, "Panel", 0, 0, 860, 900);
        panel.Add(new Image(UiKit.PanelBg) { CornerRadius = 36 });
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        ui.popup = panel;
        UiKit.Label(panel, "Title", "Free Chips", 0, -350, 700, 90, 56, UiKit.Gold);
        UiKit.Picture(panel, "Coins", "coin", 0, -120, 260, 260, UiKit.Gold);
        UiKit.Label(panel, "Note", "Watch a short video and get free chips!", 0, 90, 760, 120, 40).Wrap = true;
        UiKit.Button(panel, "Watch", "Watch video", "freechip", ui.OnBtnClick, 0, 260, 520, 120);
        root.Add(new BackKey(UiKit.Button(panel, "Close", "X", "close", ui.OnBtnClick, 380, -400, 100, 100, UiKit.ButtonRed, 48)));
        return root.Add(ui).Node;
    }
}
