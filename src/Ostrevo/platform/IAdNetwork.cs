namespace Ostrevo.Platform;

// The advertisement networks behind the three ad adapters. There is no ad network on the desktop:
// by default nothing ever loads, so nothing is shown and no reward is granted. With the setting
// "PlatformTestMode" = 1 every unit loads at once and a show opens an in-window test advertisement
// that the person watches to the end, skips, or makes fail; clicking its advertiser line counts as a
// click, and its impression is reported as paid with a small test value, as a network's paid event.

/// <summary>The kinds of advertisement a network serves.</summary>
public enum AdFormat { AppOpen, Banner, Interstitial, Rewarded }

/// <summary>How a shown advertisement ended.</summary>
public enum AdViewEnd { Completed, Skipped, Failed }

/// <summary>What a network tells an adapter about one unit. Networks may call from any thread.</summary>
public interface IAdListener
{
    void OnAdLoaded(string unit);
    void OnAdFailedToLoad(string unit, string error);
    /// <summary>The advertisement is on screen (its impression).</summary>
    void OnAdShown(string unit);
    /// <summary>The advertisement left the screen; <paramref name="error"/> is set when it failed.</summary>
    void OnAdClosed(string unit, AdViewEnd end, string error);
    /// <summary>The person clicked the advertisement.</summary>
    void OnAdClicked(string unit) { }
    /// <summary>The network valued the impression: <paramref name="valueMicros"/> millionths of <paramref name="currency"/>.</summary>
    void OnAdPaid(string unit, long valueMicros, string currency) { }
}

/// <summary>An ad network: initialisation, loading and showing units, and one banner.</summary>
public interface IAdNetwork
{
    void Initialize(Action<bool> done);
    void Load(AdFormat format, string unit, IAdListener listener);
    void Show(AdFormat format, string unit, IAdListener listener);
    void SetBannerVisible(bool visible);
    void DestroyBanner();
    /// <summary>Where the next banner stands: "top", "bottom", "center", each with "left" or "right" ("topright").</summary>
    void PlaceBanner(string position) { }
}
