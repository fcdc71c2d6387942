using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// The maker's marketing services: the cross-promotion list and the special-offer list, and the close
// roll the lobby popups share.
public partial class GS
{
    /// <summary>
    /// The close roll of the settings, profile, friends, store and leaderboard popups: the main
    /// interstitial when the player's ads are on and the screen's percentage is above the roll, the
    /// second one when it is above half the roll, else a promotion (when one is loaded).
    /// </summary>
    public static void CloseRollAd(float percent, bool ad, int roll)
    {
        var ads = AdsManager.Inst;
        if (ad && percent > roll) ads?.showInterstitialAd();
        else if (ad && percent > roll / 2) ads?.showInterstitialOnlyAd();
        else InstOrNull?.OpenPromotional();
    }

    /// <summary>Draws for the promotion to show.</summary>
    public Random PromotionRng = Random.Shared;

    /// <summary>Times the promotion popup was asked for (a diagnostic).</summary>
    public int PromotionalRequests { get; private set; }

    /// <summary>Shows one promotion, drawn with equal chance, when any is loaded.</summary>
    public void OpenPromotional()
    {
        PromotionalRequests++;
        if (_promotioalDetails.Count == 0) return;
        promotionalDetail = _promotioalDetails[PromotionRng.Next(0, _promotioalDetails.Count)];
        if (DashboardUI.Inst is { } lobby) promotionalUI?.Instantiate(lobby.Node);
    }

    /// <summary>Asks the promotion service for its list (only while the network is reachable).</summary>
    public void PromotionalURL()
    {
        if (!internetAvail || !UrlRules.IsDownloadable(PromotionalCallAPI)) return;
        var body = new JsonObject
        {
            ["keyword"] = moreGameKeyWord,
            ["device_type"] = Services.App.PlatformNumber,
            ["organization"] = "qz",
            ["token"] = Settings["PromotionalToken"],
        };
        Services.Http.PostJson(PromotionalCallAPI, body.ToJsonString(), r => { if (!IsDestroyed) PromotionListArrived(r); });
    }

    private void PromotionListArrived(HttpResult r)
    {
        if (!r.Ok) { Log.Warning("promotion list not loaded: " + r.Error); return; }
        if (UsableList(r.Text) is not { } list) return;
        foreach (var element in list)
        {
            if (element is not JsonObject o) continue;
            var detail = new PromotionalDetail(o);
            DownloadPicture(detail.background_image, s => detail._promMainTex = s);
            DownloadPicture(detail.close_button, s => detail._closeTex = s);
            _promotioalDetails.Add(detail);
        }
    }

    /// <summary>Asks the offer service for its list when an address is configured and the network is reachable.</summary>
    public void offerGameURL()
    {
        var url = _config?.OFFER_URL ?? "";
        if (url.Length == 0 || !internetAvail || !UrlRules.IsDownloadable(url)) return;
        var form = new Dictionary<string, string>
        {
            ["game"] = "ostrevo",
            ["det"] = Services.App.PlatformNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["token"] = Settings["OfferToken"],
            ["method"] = "post",
        };
        Services.Http.PostForm(url, form, r => { if (!IsDestroyed) OfferListArrived(r); });
    }

    private void OfferListArrived(HttpResult r)
    {
        if (!r.Ok) { Log.Warning("offer list not loaded: " + r.Error); return; }
        // the service wraps its JSON in "<pre>" before encrypting; a wrapped cipher text is read as well
        if (UsableList(StripPre(AESDecrypt(StripPre(r.Text).Trim()))) is not { } list) return;
        foreach (var element in list)
        {
            if (element is not JsonObject o) continue;
            var detail = new OfferDetail(o);
            DownloadPicture(detail.background_image, s => detail._offerMainTex = s);
            DownloadPicture(detail.close_button, s => detail._closeTex = s);
            offerDetail.Add(detail);
        }
        DashboardUI.Inst?.offerBtn?.SetActive(offerDetail.Count > 0);
    }

    public static string StripPre(string text) => text.Replace("<pre>", "").Replace("</pre>", "");

    /// <summary>The "data" array of a service answer; null when the answer is absent, "null", not an object or has "error" true.</summary>
    public static JsonArray? UsableList(string? text)
    {
        var o = ParseJsonObject(text);
        if (o == null || checkBOOLParseAndGetValue(o, "error", false)) return null;
        return GetJsonArray(o, "data");
    }

    /// <summary>Downloads a picture of a marketing entry; a failure leaves it absent.</summary>
    private void DownloadPicture(string address, Action<Sprite> done)
    {
        var rt = Runtime;
        IMGLoader.FetchPicture(rt, getStringifyURl(address), r => IMGLoader.DecodeDownload(rt, r, s => done(IMGLoader.getSprite(s))));
    }
}
