using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The reward callback of a screen.</summary>
public delegate void OnRewardedVideoCOMPLETE();

/// <summary>One network as the facade sees it.</summary>
public interface IMediatedNetwork
{
    bool ShowInterstial();
    /// <summary>The second interstitial (AdMob has a unit of its own; the others show their one interstitial).</summary>
    bool ShowInterstialOnly();
    bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE relay);
    bool RewardReady { get; }
}

/// <summary>
/// The advertisement facade: picks the network for each request by priority and fallback, applies the
/// remove-ads gate ("ADS") and the reachability test, and owns the one reward-callback slot.
/// </summary>
public sealed class AdsManager : Single<AdsManager>
{
    /// <summary>Test mode of the AdMob adapter (copied by it when it starts).</summary>
    public bool adsTestMode;
    public AdsPriority _bannerPriority, _interstitialPriority, _rewardPriority;
    /// <summary>Whether the AdMob, Meta and Vidora Ads adapters are present (the start-up loads each present one).</summary>
    public bool _admob_manager = true, _fb_manager = true, _vidora_manager = true;
    /// <summary>The reward callback a screen set last; it fires once, at the hand-over of a watched video.</summary>
    public Action? onRewardCompletCallback;
    /// <summary>Requests made of the facade (counted before any gate).</summary>
    public int InterstitialRequests { get; private set; }
    /// <summary>Of those, the requests for the second interstitial.</summary>
    public int SecondInterstitialRequests { get; private set; }
    public int RewardRequests { get; private set; }
    /// <summary>Interstitial and rewarded requests that a network started showing.</summary>
    public int Served { get; private set; }
    public bool BannerShown { get; private set; }

    /// <summary>Overrides the adapters' readiness when set (screens' tests).</summary>
    public Func<bool>? RewardReady;

    /// <summary>The networks in the fallback order for a preferred one.</summary>
    public static readonly IReadOnlyDictionary<AdsPriority, AdsPriority[]> Chains = new Dictionary<AdsPriority, AdsPriority[]>
    {
        [AdsPriority.Admob] = new[] { AdsPriority.Admob, AdsPriority.Vidora, AdsPriority.Meta },
        [AdsPriority.Vidora] = new[] { AdsPriority.Vidora, AdsPriority.Meta, AdsPriority.Admob },
        [AdsPriority.Meta] = new[] { AdsPriority.Meta, AdsPriority.Admob, AdsPriority.Vidora },
    };

    /// <summary>Replaces a network's adapter (tests); null leaves the scene's adapter.</summary>
    public Func<AdsPriority, IMediatedNetwork?>? NetworkLookup;

    /// <summary>The present adapter of a network, or null.</summary>
    public IMediatedNetwork? Network(AdsPriority p)
    {
        if (NetworkLookup != null) return NetworkLookup(p);
        return p switch
        {
            AdsPriority.Admob => _admob_manager ? AdmobAdManagar.Inst : null,
            AdsPriority.Vidora => _vidora_manager ? VidoraAdManager.Inst : null,
            _ => _fb_manager ? MetaAdManager.Inst : null,
        };
    }

    private static bool AdsAllowed => InAppManager.isAdsVisible && (GS.InstOrNull?.internetAvail ?? false);
    private static Config? CurrentConfig => GS.InstOrNull?._config;

    /// <summary>The networks asked, in order, for a preferred one: only it when "anyOneAd" is on.</summary>
    public IEnumerable<IMediatedNetwork> Order(AdsPriority preferred)
    {
        bool onlyOne = CurrentConfig?.anyOneAd ?? false;
        foreach (var p in onlyOne ? new[] { preferred } : Chains[preferred])
            if (Network(p) is { } n) yield return n;
    }

    /// <summary>Asks each network in turn until one starts showing.</summary>
    private void Mediate(AdsPriority preferred, Func<IMediatedNetwork, bool> show)
    {
        foreach (var n in Order(preferred))
            if (show(n)) { Served++; return; }
    }

    public void ADMOB_ShowBanner(string position = "top")
    {
        if (!AdsAllowed || !_admob_manager || AdmobAdManagar.Inst is not { } admob) return;
        admob.ShowBanner(position);
        BannerShown = admob.HasBanner;
    }

    public void ADMOB_BannerVisibility(bool isVisible, bool destroy)
    {
        var admob = _admob_manager ? AdmobAdManagar.Inst : null;
        admob?.BannerVisibility(isVisible);
        if (destroy) admob?.Destroybanner();
        if (destroy || !isVisible) BannerShown = false;
        else BannerShown = admob?.HasBanner ?? false;
    }

    public void showInterstitialAd()
    {
        InterstitialRequests++;
        if (!AdsAllowed || CurrentConfig == null) return;
        Mediate(_interstitialPriority, n => n.ShowInterstial());
    }

    public void showInterstitialOnlyAd()
    {
        InterstitialRequests++;
        SecondInterstitialRequests++;
        if (!AdsAllowed || CurrentConfig == null) return;
        Mediate(_interstitialPriority, n => n.ShowInterstialOnly());
    }

    /// <summary>Whether a rewarded video is ready: the preferred network alone with "anyOneAd", else any.</summary>
    public bool isRewardAdAvailable
    {
        get
        {
            if (RewardReady != null) return RewardReady();
            if (CurrentConfig == null) return false;
            return Order(_rewardPriority).Any(n => n.RewardReady);
        }
    }

    /// <summary>Asks for a rewarded video: never gated by "ADS" or reachability.</summary>
    public void showRewardAd()
    {
        RewardRequests++;
        if (CurrentConfig == null) return;
        Mediate(_rewardPriority, n => n.ShowRewardBasedVideo(OnReward_CompleteCallback));
    }

    /// <summary>The relay the adapters call from their frame step when a watched video earns its reward.</summary>
    private void OnReward_CompleteCallback() => OnRewardedVideoCOMPLETE();

    /// <summary>
    /// Hands a reward over (on the frame loop): the stored callback runs once and the slot empties, so
    /// a later video that no screen asked a reward for never grants an old screen's reward again.
    /// </summary>
    public void OnRewardedVideoCOMPLETE()
    {
        var reward = onRewardCompletCallback;
        onRewardCompletCallback = null;
        reward?.Invoke();
    }

    public static AdsManager Build(Node parent, GameSettings? settings = null) =>
        parent.CreateChild("AdsManager").Add(new AdsManager { adsTestMode = settings?.Flag("PlatformTestMode") ?? false });
}
