/*
 * Shows the offer picked by specialOfferIndex and takes a tap on the buy button through to the
 * store purchase. Start finds the offer and fills the two pictures. OnOfferUIClick tests the
 * connection, raises the preloader and calls checkOfferURL, which posts the offer id;
 * CheckAnswered then reads the reply and decides whether BuyProductID is called. The preloader is
 * raised in one method and lowered in the later ones, so every exit along that path has to lower
 * it.
 */
using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>The special-offer popup: the offer's banner and a buy button that checks the offer first.</summary>
public sealed class OfferUI : Single<OfferUI>
{
    public const string ExpiredText = "Offer expired! Please try after some times.";
    public const string NoInternetText = "Please check your internet connection!";

    public IMGLoader? _offerBannerImg, _closeImg;
    public OfferDetail? _detail;
    public Node? _blurBG, popup;
    public string _offerCheckURL = "";

    protected override void Start()
    {
        var gs = GS.Inst;
        _offerCheckURL = gs.Settings.Address("OfferCheckURL");
        int i = gs.specialOfferIndex;
        // opened before any offer arrived: the popup shows its empty frame and buys nothing
        _detail = i >= 0 && i < gs.offerDetail.Count ? gs.offerDetail[i] : null;
        if (_detail != null)
        {
            PromotionalUI.ShowPicture(_offerBannerImg, _detail._offerMainTex, _detail.background_image);
            PromotionalUI.ShowPicture(_closeImg, _detail._closeTex, _detail.close_button);
        }
        if (popup != null)
        {
            popup.Scale = new System.Numerics.Vector2(0.001f, 0.001f);
            Tweens.Scale(popup, 1f, 0.5f);
        }
        if (_blurBG != null) Tweens.Alpha(_blurBG, 0f, 1f, 0.5f);
    }

    public void OnOfferUIClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (key == "close") { closeScreen(); return; }
        if (key != "offer") return;
        if (!gs.internetAvail)
        {
            gs.ShowToastMsg(NoInternetText, 2);
            return;
        }
        PreLoader.Inst?.EnablePreloader(10, "");
        checkOfferURL();
    }

    public void checkOfferURL()
    {
        var gs = GS.Inst;
        // Without an offer or a usable address nothing is posted; the overlay raised by the click
        // is taken down and the popup stays open.
        if (_detail == null || !UrlRules.IsDownloadable(_offerCheckURL))
        {
            PreLoader.Inst?.DisablePreloader();
            return;
        }
        var form = new Dictionary<string, string>
        {
            ["offer_id"] = _detail.offer_id,
            ["token"] = gs.Settings["OfferToken"],
            ["method"] = "post",
        };
        // Taken before the request leaves, so the purchase uses the offer that was checked even if
        // _detail changes before the answer comes.
        var sku = _detail.sku_id;
        gs.Services.Http.PostForm(_offerCheckURL, form, r => CheckAnswered(r, sku));
    }

    /// <summary>
    /// There are three outcomes: a failed request, an unreadable answer or a true "error" ends
    /// quietly; a true "expired" inside "data" ends with an alert; anything else goes on to the
    /// purchase. Being static, it needs nothing from the popup, which may have closed meanwhile.
    /// </summary>
    private static void CheckAnswered(HttpResult r, string sku)
    {
        var o = r.Ok ? GS.ParseJsonObject(GS.StripPre(r.Text)) : null;
        if (o == null || GS.checkBOOLParseAndGetValue(o, "error", false))
        {
            PreLoader.Inst?.DisablePreloader();
            return;
        }
        if (GS.checkBOOLParseAndGetValue(GS.GetJsonObject(o, "data"), "expired", false))
        {
            PreLoader.Inst?.DisablePreloader();
            AlertUI.Inst?.InitAlert(ExpiredText);
            return;
        }
        // the purchase takes the overlay over
        PreLoader.Inst?.DisablePreloader();
        InAppManager.BuyProductID(sku);
    }

    public void closeScreen()
    {
        if (popup != null) Tweens.Scale(popup, 0f, 0.5f);
        if (_blurBG != null) Tweens.Alpha(_blurBG, 1f, 0f, 0.5f);
        // The delay equals the length of both tweens; a shorter one would cut the closing
        // animation off.
        Invoke("Destroy", 0.5f, () => Node.Destroy());
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "OfferUI", 900, 1300, "Special Offer");
        var ui = new OfferUI { _blurBG = bg, popup = panel };
        var banner = UiKit.Panel(panel, "Banner", 0, -20, 840, 940, new Color(0, 0, 0, 80), 24);
        ui._offerBannerImg = banner.Node.Add(new IMGLoader { icon = banner });
        var close = UiKit.Button(panel, "Close", "X", "close", ui.OnOfferUIClick, 400, -600, 100, 100, UiKit.ButtonRed, 48);
        root.Add(new BackKey(close));
        ui._closeImg = close.Node.Add(new IMGLoader { icon = close.Node.Get<Image>() });
        UiKit.Button(panel, "Buy", "Buy offer", "offer", ui.OnOfferUIClick, 0, 560, 420, 110);
        return root.Add(ui).Node;
    }
}
