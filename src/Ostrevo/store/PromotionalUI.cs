/*
 * Shows a promoted app's banner in a popup, opens its link on a tap and may bring up an ad when it
 * goes away. Start reads the shared promotionalDetail, fills both pictures and calls
 * OpenScreen(true). The close button calls OpenScreen(false), whose shrinking tween ends in
 * CloseScreen, where the node is destroyed. ShowPicture is static because OfferUI uses it for its
 * own pictures too.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>The cross-promotion popup: another app's banner, its link and a close control.</summary>
public sealed class PromotionalUI : Single<PromotionalUI>
{
    public IMGLoader? _prompBannerImg, _closeImg;
    public PromotionalDetail? _detail;
    public Node? closeBtn, popup, promotionalUI;
    public Random Rng = Random.Shared;

    protected override void Start()
    {
        _detail = GS.Inst.promotionalDetail;
        if (_detail != null)
        {
            ShowPicture(_prompBannerImg, _detail._promMainTex, _detail.background_image);
            ShowPicture(_closeImg, _detail._closeTex, _detail.close_button);
        }
        OpenScreen(true);
    }

    /// <summary>The downloaded picture when there is one, else the address loaded again.</summary>
    internal static void ShowPicture(IMGLoader? loader, Sprite? downloaded, string address)
    {
        if (loader == null) return;
        if (downloaded != null) loader.LoadedImage(downloaded);
        else loader.LoadDirectImage(GS.getStringifyURl(address));
    }

    public void OpenScreen(bool isEnable)
    {
        GS.Inst.PlaySFX(0);
        if (isEnable)
        {
            Node.Scale = System.Numerics.Vector2.One;
            if (popup != null)
            {
                popup.Scale = new System.Numerics.Vector2(0.001f, 0.001f);
                Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
                });
            }
            if (promotionalUI != null) Tweens.Alpha(promotionalUI, 0f, 1f, 0.2f);
        }
        else
        {
            if (promotionalUI != null) Tweens.Alpha(promotionalUI, 1f, 0f, 0.4f);
            if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
            // CloseScreen waits for the shrink to finish; with no popup there is no tween to wait
            // for, so it is called directly and the node still goes away.
            if (popup != null) Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseScreen);
            else CloseScreen();
        }
    }

    public void OnOfferUIClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (key != "redirect" || _detail == null) return;
        // Both branches open the same link. The difference is the analytics event, which is sent
        // only for a link that yielded a package name.
        if (_detail.bundleName.Length == 0)
        {
            Open(_detail.redirectUrl);
            return;
        }
        // no other app is ever installed on the desktop: the promoted app's link opens
        FirebaseManager.Inst?.CustomeEvents("promotional_game_cell", new JsonObject { ["user_action"] = "url", ["scr_game_start"] = "No" });
        Open(_detail.redirectUrl);
    }

    private static void Open(string url)
    {
        var gs = GS.Inst;
        if (!gs.Services.Urls.Open(url)) gs.Log.Warning("promotion link not opened: " + url);
    }

    public void CloseScreen()
    {
        var gs = GS.Inst;
        // The state decides among three cases: Play gets the banner ad, Login gets no ad, and any
        // other state has a chance of an interstitial.
        if (gs.currentState != UIState.Play && gs.currentState != UIState.Login)
        {
            // Next(0, 100) gives 0 to 99, so 0 to 25 are 26 passing values: a 26% chance.
            if (Rng.Next(0, 100) <= 25) AdsManager.Inst?.showInterstitialAd();
        }
        else if (gs.currentState == UIState.Play) AdsManager.Inst?.ADMOB_ShowBanner();
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "PromotionalUI", 900, 1300);
        var ui = new PromotionalUI { popup = panel, promotionalUI = root };
        var banner = UiKit.Panel(panel, "Banner", 0, -60, 840, 1040, new Color(0, 0, 0, 80), 24);
        banner.Node.Add(new Button("redirect", ui.OnOfferUIClick));
        ui._prompBannerImg = banner.Node.Add(new IMGLoader { icon = banner });
        var close = UiKit.Button(panel, "Close", "X", "close", _ => ui.OpenScreen(false), 400, -600, 100, 100, UiKit.ButtonRed, 48);
        root.Add(new BackKey(close));
        // Starts invisible; OpenScreen grows it to full size only after the popup's own opening
        // tween has completed.
        close.Node.Scale = System.Numerics.Vector2.Zero;
        ui.closeBtn = close.Node;
        ui._closeImg = close.Node.Add(new IMGLoader { icon = close.Node.Get<Image>() });
        UiKit.Button(panel, "Play", "Play now", "redirect", ui.OnOfferUIClick, 0, 560, 420, 110);
        _ = bg;
        return root.Add(ui).Node;
    }
}
