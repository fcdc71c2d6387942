using Ostrevo.Engine;

namespace Ostrevo.Platform;

// The remove-ads switch. The purchase flow, the advertisement adapters, analytics, push messages,
// review, update and toast live in their own files beside this one.

/// <summary>Purchases and the remove-ads switch.</summary>
public static partial class InAppManager
{
    public const string remove_ads_sku_id = "brivaneostrevoremoveads";
    public const string bonus_coin_sku_id = "brivaneostrevopackspin";

    public static readonly string[] ProductIds =
    {
        "brivaneostrevoremoveads", "brivaneostrevopack1", "brivaneostrevopack2", "brivaneostrevopack3",
        "brivaneostrevopack4", "brivaneostrevopack5", "brivaneostrevopack6", "brivaneostrevopackspin",
    };

    /// <summary>True while the stored "ADS" holds "YES" (its default).</summary>
    public static bool isAdsVisible
    {
        get
        {
            var prefs = Runtime.Current?.Services.Preferences;
            return prefs == null || prefs.GetString("ADS", "YES") == "YES";
        }
    }

    /// <summary>The settings popup's "remove ads": buys the remove-ads product unless it is owned already.</summary>
    public static void removeAds() => PurchaseManager.Inst?.removeAds();

    /// <summary>The settings popup's "restore": applies a remove-ads purchase the store delivered again.</summary>
    public static void restoreAds() => PurchaseManager.Inst?.restoreAds();

    /// <summary>
    /// Records that advertisements were removed: "ADS" = "NO" (saved), so the facade shows no banner or
    /// interstitial from now on; the banner on screen goes at once and the player's flag follows.
    /// </summary>
    public static void StoreAdsRemoved()
    {
        var gs = GS.InstOrNull;
        if (gs == null) return;
        gs.Prefs.SetString("ADS", "NO");
        gs.Prefs.Save();
        gs._myDetail.ad = false;
        AdsManager.Inst?.ADMOB_BannerVisibility(false, true);
    }
}
