/*
 * Connects one ad network to the game's interstitial and rewarded requests. Start or loadAd
 * triggers EnsureSetUp, which fills in the unit identifiers that later calls compare against.
 * LoadUnit asks the network for an advertisement, and the listener marks that unit ready; the show
 * methods display a ready unit or request a load instead. When a video closes,
 * OnVidoraAdsShowComplete leaves its outcome in two flags, and LateUpdate turns them into the
 * reward callback on the frame loop.
 */
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>
/// The Vidora Ads adapter: one interstitial and one rewarded unit. Its network may report on a thread
/// of its own: the listener operations only set atomic flags and post their logging and reloads to the
/// frame loop; the reward goes out at the first late frame step after a video closed as completed.
/// </summary>
public sealed class VidoraAdManager : Single<VidoraAdManager>, IMediatedNetwork
{
    /// <summary>
    /// The listener produces only Skipped and Completed; OnVidoraAdsShowComplete gives no reward
    /// and no reload for any value but Completed.
    /// </summary>
    public enum CompletionState { Skipped, Completed, Unknown }

    public bool _testMode = true;
    public string _androidGameId = "", _androidInterstialAdUnitId = "Interstitial_Android", _androidRewardAdUnitId = "Rewarded_Android";
    /// <summary>
    /// Empty until EnsureSetUp copies the Android values here; loads, shows and listener
    /// comparisons use these copies.
    /// </summary>
    public string _gameId = "", _interstialAdUnitId = "", _rewardAdUnitId = "";
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;
    /// <summary>The start-up configuration's loads have run.</summary>
    public static bool isloaded { get; set; }

    private readonly AtomicFlag _interstitialReady = new(), _rewardReady = new(), _rewarded = new(), _rewardClose = new();
    public bool is_interstitial_ready => _interstitialReady.Value;
    public bool is_reward_ready => _rewardReady.Value;
    public bool is_rewarded => _rewarded.Value;
    public bool rewardClose => _rewardClose.Value;

    public IAdNetwork Network { get; set; } = new UnavailableAdNetwork();
    private IAdListener? _listener;

    protected override void Start() => AfterFirstFrame(EnsureSetUp);

    private bool _setUp;

    /// <summary>Chooses the identifiers and starts the network, once; the configuration's loads call it first.</summary>
    public void EnsureSetUp()
    {
        // Both Start and loadAd come through here, in either order, so whichever is second returns
        // without initialising the network again.
        if (_setUp || IsDestroyed) return;
        _setUp = true;
        _gameId = _androidGameId;
        _interstialAdUnitId = _androidInterstialAdUnitId;
        _rewardAdUnitId = _androidRewardAdUnitId;
        Network.Initialize(ok => Post(() =>
        {
            if (ok) Log("Vidora Ads initialization complete.");
            else Log("Vidora Ads Initialization Failed: INTERNAL_ERROR - " + "initialisation refused");
        }));
    }

    private void Post(Action a) => AdThreads.OnMainThread(this, a);
    private void Log(string line) => Runtime.Services.Log.Info(line);

    /// <summary>The listener the network reports to (tests call it from other threads).</summary>
    public IAdListener Listener => _listener ??= new AdCallbacks
    {
        Loaded = OnVidoraAdsAdLoaded,
        FailedToLoad = (u, e) => OnVidoraAdsFailedToLoad(u, "NO_FILL", e),
        Shown = OnVidoraAdsShowStart,
        Clicked = OnVidoraAdsShowClick,
        Closed = (u, end, e) =>
        {
            if (end == AdViewEnd.Failed) OnVidoraAdsShowFailure(u, "INTERNAL_ERROR", e);
            else OnVidoraAdsShowComplete(u, end == AdViewEnd.Completed ? CompletionState.Completed : CompletionState.Skipped);
        },
    };

    /// <summary>The configuration load's step (once per run).</summary>
    public static void loadAd()
    {
        var c = GS.InstOrNull?._config;
        // Returning before isloaded is set lets a later call try again once the configuration has
        // arrived.
        if (c == null || !c.isloaded || isloaded) return;
        if (Inst is { } v)
        {
            v.EnsureSetUp();
            // With anyOneAd false both units load; with it true, only those whose own switch is 1,
            // so IA 0 and RA 1 load just the rewarded unit. Hidden advertisements hold back the
            // interstitial but not the rewarded video.
            if (InAppManager.isAdsVisible && (!c.anyOneAd || c.IA == 1)) v.LoadUnit(v._interstialAdUnitId);
            if (!c.anyOneAd || c.RA == 1) v.LoadUnit(v._rewardAdUnitId);
        }
        isloaded = true;
    }

    public List<string> LoadRequests { get; } = new();

    private void LoadUnit(string unit)
    {
        (unit == _rewardAdUnitId ? _rewardReady : _interstitialReady).Clear();
        LoadRequests.Add(unit);
        Log("Loading Ad: " + unit);
        // The ready flag has to be cleared before this call, because a network may report the load
        // from inside it, as the test network does; clearing afterwards would wipe out the fresh
        // result.
        Network.Load(unit == _rewardAdUnitId ? AdFormat.Rewarded : AdFormat.Interstitial, unit, Listener);
    }

    public bool ShowInterstial()
    {
        if (is_interstitial_ready)
        {
            Log("Showing Ad: " + _interstialAdUnitId);
            Network.Show(AdFormat.Interstitial, _interstialAdUnitId, Listener);
        }
        else LoadUnit(_interstialAdUnitId);
        return is_interstitial_ready;
    }

    public bool ShowInterstialOnly() => ShowInterstial();

    public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE relay)
    {
        if (is_reward_ready)
        {
            // The callback and the cleared reward flag must be in place before Show, since the
            // network may report from another thread as soon as it starts.
            onRewardCompletCallback = relay;
            _rewarded.Clear();
            Log("Showing Ad: " + _rewardAdUnitId);
            Network.Show(AdFormat.Rewarded, _rewardAdUnitId, Listener);
        }
        else LoadUnit(_rewardAdUnitId);
        return is_reward_ready;
    }

    public bool RewardReady => is_reward_ready;

    // ---- listener operations (any thread) ----

    public void OnVidoraAdsAdLoaded(string unit)
    {
        // A unit that matches neither identifier changes no flag.
        if (unit == _interstialAdUnitId) _interstitialReady.Set();
        else if (unit == _rewardAdUnitId) _rewardReady.Set();
    }

    public void OnVidoraAdsFailedToLoad(string unit, string error, string message) =>
        Post(() => Log("Error loading Ad Unit: " + unit + " - " + error + " - " + message));

    public void OnVidoraAdsShowFailure(string unit, string error, string message) =>
        Post(() => Log("Error showing Ad Unit " + unit + ": " + error + " - " + message));

    public void OnVidoraAdsShowStart(string unit) => Post(() => Log("OnVidoraAdsShowStart >> " + unit));

    public void OnVidoraAdsShowClick(string unit) => Post(() => Log("OnVidoraAdsShowClick >> " + unit));

    public void OnVidoraAdsShowComplete(string unit, CompletionState state)
    {
        bool rewardUnit = unit == _rewardAdUnitId;
        // Kept as a local so the posted reload decides by this closing, even if LateUpdate has
        // already taken the shared flag.
        bool rewarded = rewardUnit && state == CompletionState.Completed;
        // The reward flag is settled before the close flag is raised, because LateUpdate looks at
        // the close flag first; the other way round, a frame falling between them could use up the
        // close and miss the reward.
        if (rewarded) _rewarded.Set(); else _rewarded.Clear();
        if (rewardUnit) _rewardClose.Set();
        Post(() =>
        {
            Log("OnVidoraAdsShowComplete >> " + unit);
            if (IsDestroyed) return;
            if (rewarded) LoadUnit(_rewardAdUnitId);
            else if (unit == _interstialAdUnitId && state == CompletionState.Completed) LoadUnit(_interstialAdUnitId);
        });
    }

    public override void LateUpdate()
    {
        // A completed rewarded video raises both flags and invokes the callback; a skipped one
        // raises only the close flag, which is used up here with no reward.
        if (!_rewardClose.Take()) return;
        if (_rewarded.Take()) onRewardCompletCallback?.Invoke();
    }

    public static VidoraAdManager Build(Node managers, Node overlays, GameSettings settings) =>
        managers.CreateChild("VidoraAdManager").Add(new VidoraAdManager
        {
            _testMode = settings.Flag("PlatformTestMode"),
            _androidGameId = settings["VidoraGameId"],
            Network = AdThreads.NetworkFor("Vidora Ads", settings, () => overlays),
        });
}
