using Ostrevo.Engine;

namespace Ostrevo;

// The remove-ads switch and the Facebook app events. The advertisement adapters, analytics, push
// messages, review, update and toast live in their own files beside this one.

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

    /// <summary>The remove-ads purchase: no store on this platform, so it says so.</summary>
    public static void removeAds() => GS.InstOrNull?.ShowToastMsg("Purchases are not available right now", 2);

    /// <summary>Restores an earlier remove-ads purchase: no store on this platform, so it says so.</summary>
    public static void restoreAds() => GS.InstOrNull?.ShowToastMsg("Purchases are not available right now", 2);
}

public sealed partial class FacebookLoginManager : Single<FacebookLoginManager>
{
    public List<string> Events { get; } = new();
    public void sendCustomEvent(string eventName, IDictionary<string, object>? parameters)
    {
        Runtime.Services.Log.Info("META sendCustomEvent :::::: " + eventName);
        Events.Add(eventName);
    }
}
