/*
 * Takes advertisement units from identifier to load to show, with the set of loaded units deciding
 * what may be shown. EnsureSetUp has to fill the unit identifiers first, because Load ignores an
 * empty one, and the show methods refuse until InitializeGoogleMobileAds has been called. Showing
 * uses a unit up, so it leaves the set and must be loaded again. Network answers pass through
 * AdThreads.OnMainThread before they touch this state. A rewarded video's closing only sets two
 * flags, which LateUpdate turns into the reward callback.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>
/// The AdMob adapter: banner, main and second interstitial, rewarded video and app-open advertisements.
/// Its network's events are handled on the frame loop; the reward goes out late in the frame in which
/// a watched rewarded video closes.
/// </summary>
public sealed class AdmobAdManagar : Single<AdmobAdManagar>, IMediatedNetwork
{
    public const string TestUnitPrefix = "test-admob-";
    /// <summary>
    /// Names the repeating check, so that onStartupAppOpen can cancel exactly what
    /// InitializationComplete started.
    /// </summary>
    public const string StartupCheck = "onStartupAppOpen";

    public string AN_openAppid = "", AN_bannerid = "", AN_interstialid = "", AN_interstialOnlyid = "", AN_rewadid = "";
    /// <summary>
    /// The identifiers really used for loading and showing; they stay empty until EnsureSetUp
    /// derives them from the configured ones above.
    /// </summary>
    public string openappVidoraId = "", bannerUnitId = "", interstialUnitId = "", interstialOnlyUnitId = "", rewardUnitId = "";
    /// <summary>The start-up configuration's loads have run.</summary>
    public static bool isloaded { get; set; }
    /// <summary>
    /// Decides the identifiers only. The network itself is chosen in Build from the
    /// PlatformTestMode setting.
    /// </summary>
    public bool _testMode;
    /// <summary>Initialisation: null never started (or failed), false started, true done.</summary>
    public static bool? _isInitialized { get; set; }
    public int app_launch_counter;
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;
    /// <summary>
    /// The minimum value makes the first return to the foreground pass the interval test, as no
    /// advertisement has been shown yet.
    /// </summary>
    public DateTime _adLastShowTime = DateTime.MinValue;
    /// <summary>
    /// Seconds that must be exceeded between app-open shows: after a show at 12:00:00, a return at
    /// 12:03:20 is exactly 200 and shows nothing, while one at 12:03:21 may.
    /// </summary>
    public double foregroundOpenAddSecondFactor = 200;
    /// <summary>The rewarded video closed in this frame.</summary>
    public bool rewardClose;
    /// <summary>The reward-earned event arrived and has not been handed over.</summary>
    public bool rewardFinish;

    public IAdNetwork Network { get; set; } = new UnavailableAdNetwork();
    /// <summary>The current local time (tests replace it).</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    private readonly Dictionary<AdFormat, string> _held = new();
    /// <summary>
    /// Units whose load succeeded and which have not been shown or requested again since. It is
    /// keyed by identifier, so the two interstitials are tracked apart.
    /// </summary>
    private readonly HashSet<string> _loaded = new();
    private bool _bannerHeld;
    public int AppOpenShows { get; private set; }

    /// <summary>
    /// True from the moment initialisation starts, not only when it is done, since false also
    /// counts as not null. Only a failure or a reset takes it back.
    /// </summary>
    private static bool Initialised => _isInitialized != null;
    private ILog Log => Runtime.Services.Log;

    // set up once the player sees the first frame: nothing shows an advertisement before
    protected override void Start() => AfterFirstFrame(EnsureSetUp);

    private bool _setUp;

    /// <summary>
    /// Counts the launch and chooses the unit identifiers, once. The configuration's loads may come
    /// before the first frame is shown: they set the adapter up first, so no load goes out for an
    /// empty unit.
    /// </summary>
    public void EnsureSetUp()
    {
        if (_setUp || IsDestroyed) return;
        // Set before the work, so the later call from Start or loadAd cannot count the same launch
        // twice.
        _setUp = true;
        _testMode = AdsManager.Inst?.adsTestMode ?? false;
        var prefs = Runtime.Services.Preferences;
        // With nothing stored the first launch gives 0 + 1 = 1 and the second gives 2, the first
        // value that starts the start-up check.
        app_launch_counter = prefs.GetInt("app_launch_counter", app_launch_counter) + 1;
        prefs.SetInt("app_launch_counter", app_launch_counter);
        prefs.Save();
        // Test mode ignores the configured identifier, so even an empty one becomes usable, for
        // example "test-admob-banner". Otherwise an empty identifier stays empty and that unit is
        // never requested.
        string Unit(string id, string kind) => _testMode ? TestUnitPrefix + kind : id;
        openappVidoraId = Unit(AN_openAppid, "app-open");
        bannerUnitId = Unit(AN_bannerid, "banner");
        interstialUnitId = Unit(AN_interstialid, "interstitial");
        interstialOnlyUnitId = Unit(AN_interstialOnlyid, "interstitial-2");
        rewardUnitId = Unit(AN_rewadid, "rewarded");
    }

    // ---- initialisation ----

    public void InitializeGoogleMobileAds()
    {
        if (_isInitialized != null) return;
        // Set before the network is called: an answer that comes at once would otherwise be
        // overwritten by this false.
        _isInitialized = false;
        Log.Info("Google Mobile Ads Initializing.");
        Network.Initialize(ok => AdThreads.OnMainThread(this, () => InitializationComplete(ok)));
    }

    private void InitializationComplete(bool ok)
    {
        if (IsDestroyed) return;
        if (!ok)
        {
            Log.Info("Google Mobile Ads initialization failed.");
            // Back to null, so that InitializeGoogleMobileAds can be called again for another try.
            _isInitialized = null;
            return;
        }
        _isInitialized = true;
        Log.Info("Google Mobile Ads initialization complete.");
        if (!InAppManager.isAdsVisible) return;
        LoadAppOpenAd();
        // The load just requested finishes at an unknown time, so the check polls every 0.2
        // seconds until the advertisement is available. The first launch is left out.
        if (app_launch_counter > 1) InvokeRepeating(StartupCheck, 0, 0.2f, onStartupAppOpen);
    }

    /// <summary>The start-up check: shows the first available app-open advertisement, then stops.</summary>
    public void onStartupAppOpen()
    {
        // Returning without cancelling keeps the repeating check alive for the next try.
        if (!IsAppOpenAdAvailable) return;
        CancelInvoke(StartupCheck);
        ShowAppOpenAd();
    }

    // ---- configuration loads ----

    /// <summary>The configuration load's step (once per run).</summary>
    public static void loadAd()
    {
        var c = GS.InstOrNull?._config;
        // Leaving before the configuration is loaded does not set the flag, so a later call can
        // still do the loads.
        if (c == null || !c.isloaded || isloaded) return;
        Inst?.EnsureSetUp();
        Inst?.LoadAfterConfig(c);
        isloaded = true;
    }

    private void LoadAfterConfig(Config c)
    {
        // With anyOneAd set, only a kind whose value is 0 loads: IA 0 and RA 1 loads both
        // interstitials and no rewarded video. The rewarded load does not depend on isAdsVisible.
        if (InAppManager.isAdsVisible && (!c.anyOneAd || c.IA == 0))
        {
            Load(AdFormat.Interstitial, interstialUnitId);
            Load(AdFormat.Interstitial, interstialOnlyUnitId);
        }
        if (!c.anyOneAd || c.RA == 0) Load(AdFormat.Rewarded, rewardUnitId);
    }

    /// <summary>Units asked for so far (tests read the loads).</summary>
    public List<string> LoadRequests { get; } = new();

    private void Load(AdFormat format, string unit)
    {
        if (unit.Length == 0) return;
        // A new request makes the unit unavailable until its own loaded event arrives, even if an
        // earlier load had succeeded.
        _loaded.Remove(unit);
        LoadRequests.Add(unit);
        if (format == AdFormat.Rewarded) Log.Info("Loading the rewarded ad.");
        if (format == AdFormat.AppOpen) Log.Info("Loading the app open ad.");
        // Two spellings for the log: the first goes into the failure message, the second opens the
        // success message.
        var kind = format switch
        {
            AdFormat.AppOpen => ("app open ad", "App open ad"),
            AdFormat.Rewarded => ("Rewarded ad", "Rewarded ad"),
            _ => ("interstitial ad", "Interstitial ad"),
        };
        Network.Load(format, unit, new AdCallbacks
        {
            Loaded = u => AdThreads.OnMainThread(this, () => { _loaded.Add(u); Log.Info(kind.Item2 + " loaded with response : " + u); }),
            FailedToLoad = (u, e) => AdThreads.OnMainThread(this, () => Log.Info(kind.Item1 + " failed to load an ad with error : " + e)),
        });
    }

    private void LoadAppOpenAd() => Load(AdFormat.AppOpen, openappVidoraId);

    private bool CanShow(string unit) => unit.Length > 0 && _loaded.Contains(unit);

    // ---- app-open ----

    public bool IsAppOpenAdAvailable => Initialised && InAppManager.isAdsVisible && CanShow(openappVidoraId);

    private void ShowAppOpenAd()
    {
        // Closing an app-open advertisement only logs. The next one is requested when the
        // application goes to the background and none is available.
        _loaded.Remove(openappVidoraId);
        _adLastShowTime = Now();
        AppOpenShows++;
        Log.Info("Showing app open ad.");
        Network.Show(AdFormat.AppOpen, openappVidoraId, new AdCallbacks
        {
            Closed = (_, end, e) => AdThreads.OnMainThread(this, () => Log.Info(end == AdViewEnd.Failed
                ? "App open ad failed to open full screen content with error : " + e
                : "App open ad full screen content closed.")),
        });
    }

    /// <summary>The application went to the foreground (true) or the background (false).</summary>
    public void OnAppStateChanged(bool foreground)
    {
        Log.Info("App State Changed To : " + (foreground ? "Foreground" : "Background"));
        if (foreground)
        {
            if (IsAppOpenAdAvailable && (Now() - _adLastShowTime).TotalSeconds > foregroundOpenAddSecondFactor) ShowAppOpenAd();
        }
        else if (!IsAppOpenAdAvailable) LoadAppOpenAd();
    }

    // ---- banner ----

    public bool HasBanner => _bannerHeld;

    public void ShowBanner(string position)
    {
        if (bannerUnitId.Length == 0 || !Initialised) return;
        Destroybanner();
        // Held from the request on, whatever the load brings, so a failed banner still has to be
        // released through Destroybanner.
        _bannerHeld = true;
        Network.PlaceBanner(position);
        Network.Load(AdFormat.Banner, bannerUnitId, new AdCallbacks
        {
            Loaded = u => AdThreads.OnMainThread(this, () => Log.Info("Banner view loaded an ad with response : " + u + " at " + position)),
            FailedToLoad = (_, e) => AdThreads.OnMainThread(this, () => Log.Info("Banner view failed to load an ad with error : " + e)),
        });
    }

    public void BannerVisibility(bool isVisible) { if (_bannerHeld) Network.SetBannerVisible(isVisible); }

    public void Destroybanner()
    {
        // Makes repeated calls harmless and lets ShowBanner call this without knowing whether a
        // banner exists.
        if (!_bannerHeld) return;
        Network.DestroyBanner();
        _bannerHeld = false;
    }

    // ---- interstitials ----

    public bool ShowInterstial() => ShowInterstitial(interstialUnitId, "AdmobInterstitial");
    public bool ShowInterstialOnly() => ShowInterstitial(interstialOnlyUnitId, "AdmobInterstitialOnly");

    /// <summary>
    /// True means the show was handed to the network; a failure to open is reported later through
    /// Closed. False for a unit that is not loaded also starts a load, so a later call can succeed.
    /// </summary>
    private bool ShowInterstitial(string unit, string events)
    {
        if (!Initialised) return false;
        if (!CanShow(unit))
        {
            Log.Error("Interstitial ad is not ready yet.");
            Load(AdFormat.Interstitial, unit);
            return false;
        }
        Log.Info("Showing interstitial ad.");
        // Removed before the show: a network that closes and reloads at once would otherwise have
        // its fresh load dropped from the set.
        _loaded.Remove(unit);
        bool main = unit == interstialUnitId;
        Network.Show(AdFormat.Interstitial, unit, new AdCallbacks
        {
            Paid = (_, micros, code) => AdThreads.OnMainThread(this, () => Event(events + "Paid", PaidData(micros, code))),
            Closed = (u, end, e) => AdThreads.OnMainThread(this, () =>
            {
                if (end == AdViewEnd.Failed)
                {
                    Event(events + "ERR", new JsonObject { ["error"] = e });
                    Log.Info("Interstitial ad failed to open full screen content with error : " + e);
                    // No reload here. The unit is no longer in the set, so the next show request
                    // finds it missing and loads it.
                    return;
                }
                if (main) Event("AdmobInterstitialClose", new JsonObject());
                Log.Info("Interstitial ad full screen content closed.");
                Load(AdFormat.Interstitial, u);
            }),
        });
        return true;
    }

    // ---- rewarded ----

    public bool isAdmob_RewardAdLoaded => Initialised && CanShow(rewardUnitId);
    public bool RewardReady => isAdmob_RewardAdLoaded;

    public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE relay)
    {
        if (!Initialised) return false;
        if (!CanShow(rewardUnitId))
        {
            Load(AdFormat.Rewarded, rewardUnitId);
            return false;
        }
        // Replaced only once the video can be shown, so a refused call leaves the earlier callback
        // in place.
        onRewardCompletCallback = relay;
        // a reward earned by an earlier video and not handed over belongs to that video, not this one
        rewardFinish = false;
        _loaded.Remove(rewardUnitId);
        Network.Show(AdFormat.Rewarded, rewardUnitId, new AdCallbacks
        {
            Shown = _ => AdThreads.OnMainThread(this, () => Event("AdmobRewardedImpressionRecorded", new JsonObject())),
            Paid = (_, micros, code) => AdThreads.OnMainThread(this, () => Event("AdmobRewardedPaid", PaidData(micros, code))),
            Clicked = _ => AdThreads.OnMainThread(this, () => Event("AdmobRewardedClicked", new JsonObject())),
            Closed = (u, end, e) => AdThreads.OnMainThread(this, () =>
            {
                if (end == AdViewEnd.Failed)
                {
                    Log.Info("Rewarded ad failed to open full screen content with error : " + e);
                    Load(AdFormat.Rewarded, u);
                    return;
                }
                // Only a completed viewing earns the reward; any other ending that is not a
                // failure still closes and reloads, but leaves rewardFinish false.
                if (end == AdViewEnd.Completed)
                {
                    rewardFinish = true;
                    Log.Info("Rewarded ad granted a reward.");
                }
                Log.Info("Rewarded ad full screen content closed.");
                rewardClose = true;
                Load(AdFormat.Rewarded, u);
            }),
        });
        return true;
    }

    public override void LateUpdate()
    {
        // A completed video sets both flags in one step, so the callback runs once in the next
        // late update. A video left early sets only rewardClose, which is cleared below with no
        // reward.
        if (rewardClose && rewardFinish)
        {
            // Cleared before the callback, so one that throws is not called again in the next
            // frame.
            rewardFinish = false;
            onRewardCompletCallback?.Invoke();
        }
        rewardClose = false;
    }

    /// <summary>A paid event's data: the value the network reports, as a floating-point number, and its currency code.</summary>
    private static JsonObject PaidData(long micros, string code) => new() { ["amount"] = (double)micros, ["code"] = code };

    private void Event(string name, JsonObject data)
    {
        var withGame = new JsonObject { ["game"] = Runtime.Services.App.ProductName };
        // A JSON node can have only one parent, so assigning it to the second object without a
        // clone would throw. An entry named "game" in the data would replace the product name.
        foreach (var kv in data) withGame[kv.Key] = kv.Value?.DeepClone();
        GS.InstOrNull?.CustomeEvents(name, withGame);
    }

    /// <summary>The adapter with the unit identifiers of the settings; test mode uses the test network.</summary>
    public static AdmobAdManagar Build(Node managers, Node overlays, GameSettings settings) =>
        managers.CreateChild("AdmobAdManagar").Add(new AdmobAdManagar
        {
            AN_openAppid = settings["AdmobAppOpenId"],
            AN_bannerid = settings["AdmobBannerId"],
            AN_interstialid = settings["AdmobInterstitialId"],
            AN_interstialOnlyid = settings["AdmobInterstitialId2"],
            AN_rewadid = settings["AdmobRewardId"],
            Network = AdThreads.NetworkFor("AdMob", settings, () => overlays),
        });

    /// <summary>
    /// These statics outlive the component; without the reset a new instance would skip both
    /// initialisation and the configuration's loads.
    /// </summary>
    internal static void ResetStatics()
    {
        isloaded = false;
        _isInitialized = null;
    }
}
