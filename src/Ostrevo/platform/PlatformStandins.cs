using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

// Desktop stand-ins for the phone's advertisement, purchase, update, analytics and toast services.
// Nothing here shows an advertisement or completes a purchase: each reports "nothing available",
// so no reward is ever granted for an advertisement nobody saw.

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

/// <summary>The platform's rating flow: the store page of this game on the desktop.</summary>
public static class InAppReviewManager
{
    public static void RATE_GAME() => GS.InstOrNull?.DirectRateApp();
}

/// <summary>The advertisement facade.</summary>
public sealed class AdsManager : Single<AdsManager>
{
    public AdsPriority _bannerPriority, _interstitialPriority, _rewardPriority;
    /// <summary>Whether the AdMob, Meta and Vidora Ads adapters are present (the start-up loads each present one).</summary>
    public bool _admob_manager = true, _fb_manager = true, _vidora_manager = true;
    /// <summary>The reward callback a screen set last.</summary>
    public Action? onRewardCompletCallback;
    public int InterstitialRequests { get; private set; }
    /// <summary>Of those, the requests for the second interstitial.</summary>
    public int SecondInterstitialRequests { get; private set; }
    public int RewardRequests { get; private set; }
    public bool BannerShown { get; private set; }

    public void ADMOB_ShowBanner(string position = "top")
    {
        if (!InAppManager.isAdsVisible || !(GS.InstOrNull?.internetAvail ?? false)) return;
        BannerShown = false; // no advertisement network on the desktop: nothing to show
    }

    public void ADMOB_BannerVisibility(bool isVisible, bool destroy) { if (destroy || !isVisible) BannerShown = false; }

    public void showInterstitialAd() => InterstitialRequests++;
    public void showInterstitialOnlyAd() { InterstitialRequests++; SecondInterstitialRequests++; }
    /// <summary>Whether an adapter has a rewarded video ready; none has by default.</summary>
    public Func<bool> RewardReady = () => false;
    public bool isRewardAdAvailable => RewardReady();

    /// <summary>Asks for a rewarded video; with none ready the reward never fires.</summary>
    public void showRewardAd()
    {
        RewardRequests++;
        if (!isRewardAdAvailable) GS.InstOrNull?.ShowToastMsg("No video available right now", 2);
    }

    /// <summary>The adapter that showed a video hands its reward over (on the frame loop): the stored callback runs once.</summary>
    public void OnRewardedVideoCOMPLETE()
    {
        var reward = onRewardCompletCallback;
        onRewardCompletCallback = null;
        reward?.Invoke();
    }

    public static AdsManager Build(Node parent) => parent.CreateChild("AdsManager").Add(new AdsManager());
}

public static class AdmobAdManagar
{
    public static bool isloaded;
    public static void loadAd()
    {
        var c = GS.InstOrNull?._config;
        if (c == null || !c.isloaded || isloaded) return;
        isloaded = true;
    }
}

public static class VidoraAdManager
{
    public static bool isloaded;
    public static void loadAd()
    {
        var c = GS.InstOrNull?._config;
        if (c == null || !c.isloaded || isloaded) return;
        isloaded = true;
    }
}

public static class MetaAdManager
{
    public static int Loads;
    public static void loadAd()
    {
        var c = GS.InstOrNull?._config;
        if (c == null || !c.isloaded) return;
        Loads++;
    }
}

public static class InAppUpdateManager
{
    public static int Checks;
    /// <summary>The store's update check: the desktop build has none, so it only counts.</summary>
    public static void CheckForAppUpdate() => Checks++;
}

/// <summary>Analytics; absent unless the scene holds it.</summary>
public sealed class FirebaseManager : Single<FirebaseManager>
{
    /// <summary>The stored push token ("firebase_token"), empty when none arrived yet.</summary>
    public static string firebaseTokenId => Runtime.Current?.Services.Preferences.GetString("firebase_token", "") ?? "";

    public List<(string Name, JsonObject Data)> Events { get; } = new();
    public void CustomeEvents(string eventName, JsonObject? data)
    {
        if (!(GS.InstOrNull?.internetAvail ?? false)) return;
        Events.Add((eventName, data ?? new JsonObject()));
    }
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

public static class ToastHelper
{
    public static void ShowToast(string text, int duration) => Runtime.Current?.Services.Toast.Show(text, duration);
}
