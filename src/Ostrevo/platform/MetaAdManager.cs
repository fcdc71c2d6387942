/*
 * Preloads, shows and reloads interstitial and rewarded advertisements through a pluggable
 * IAdNetwork, and calls the caller's relay for videos watched to the end. Set-up runs after the
 * first frame or at a configuration load, whichever comes first, and has to precede the loads
 * because it fills in the placement ids they use. A show goes ahead only while the loaded flag of
 * its kind is set; otherwise it starts a load and answers false. Closing a rewarded video raises
 * flags that Update consumes, and the relay runs there.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>
/// The Meta Audience Network adapter: one interstitial and one rewarded placement. Its network may report
/// on a thread of its own: handlers set atomic flags and post their analytics, logging and reloads to the
/// frame loop; the reward goes out at the frame step after a close whose video the server validated.
/// </summary>
public sealed class MetaAdManager : Single<MetaAdManager>, IMediatedNetwork
{
    public string _androidInterstialAdUnitId = "", _androidRewardAdUnitId = "";
    public string _interstialAdUnitId = "", _rewardAdUnitId = "";
    public OnRewardedVideoCOMPLETE? onRewardCompletCallback;
    /// <summary>Configuration loads that reached the adapter (every configuration load preloads again).</summary>
    public static int Loads { get; set; }

    /// <summary>
    /// The loaded flags gate the shows. The closed flags stay set until the next Loaded of that
    /// kind clears them.
    /// </summary>
    private readonly AtomicFlag _rewardLoaded = new(), _interstitialLoaded = new(), _interstitialClosed = new(), _rewardedClosed = new();
    /// <summary>
    /// Hand-over from the network's thread to Update: _rewardClose says a close is waiting,
    /// _rewardFinish that the video was validated.
    /// </summary>
    private readonly AtomicFlag _rewardClose = new(), _rewardFinish = new();
    // the advertisement held for each kind: a new number at every load
    private int _interstitialAd, _rewardedAd;
    public bool isRewardLoaded => _rewardLoaded.Value;
    public bool isInsterstitialLoaded => _interstitialLoaded.Value;
    public bool isInterstitialdidClose => _interstitialClosed.Value;
    public bool isRewardeddidClose => _rewardedClosed.Value;
    public bool isInitialized { get; private set; }
    public bool rewardClose => _rewardClose.Value;
    public bool rewardFinish => _rewardFinish.Value;

    public IAdNetwork Network { get; set; } = new UnavailableAdNetwork();
    public List<string> LoadRequests { get; } = new();

    protected override void Start() => AfterFirstFrame(EnsureSetUp);

    /// <summary>Chooses the placements and starts the network, once; the configuration's loads call it first.</summary>
    public void EnsureSetUp()
    {
        if (isInitialized || IsDestroyed) return;
        _interstialAdUnitId = _androidInterstialAdUnitId;
        _rewardAdUnitId = _androidRewardAdUnitId;
        // The callback is ignored and isInitialized turns true as soon as this call returns, so
        // later calls from Start or loadAd do nothing.
        Network.Initialize(_ => { });
        isInitialized = true;
    }

    private void Post(Action a) => AdThreads.OnMainThread(this, a);
    private void Log(string line) => Runtime.Services.Log.Info(line);
    private static void Event(string name, JsonObject? data = null) => GS.InstOrNull?.CustomeEvents(name, data);
    private JsonObject Error(string error) => new() { ["game"] = Runtime.Services.App.ProductName, ["error"] = error };

    /// <summary>The configuration load's step: preloads again at every configuration load.</summary>
    public static void loadAd()
    {
        var c = GS.InstOrNull?._config;
        if (c == null || !c.isloaded) return;
        // Counted before the instance is looked at, so it rises even when no manager exists.
        Loads++;
        Inst?.EnsureSetUp();
        if (Inst is not { isInitialized: true } m) return;
        // With anyOneAd off both kinds preload; with it on, only a kind whose value is 2 does: IA
        // = 2 with RA = 1 loads just the interstitial. Removed advertisements stop the
        // interstitial preload here, while rewarded videos still load.
        if ((!c.anyOneAd || c.IA == 2) && InAppManager.isAdsVisible) m.LoadInterstitial();
        if (!c.anyOneAd || c.RA == 2) m.LoadRewarded();
    }

    private void LoadInterstitial()
    {
        _interstitialLoaded.Clear();
        int ad = Interlocked.Increment(ref _interstitialAd);
        LoadRequests.Add(_interstialAdUnitId);
        Network.Load(AdFormat.Interstitial, _interstialAdUnitId, InterstitialHandlers(ad));
    }

    private void LoadRewarded()
    {
        _rewardLoaded.Clear();
        int ad = Interlocked.Increment(ref _rewardedAd);
        LoadRequests.Add(_rewardAdUnitId);
        Network.Load(AdFormat.Rewarded, _rewardAdUnitId, RewardedHandlers(ad));
    }

    private AdCallbacks InterstitialHandlers(int ad) => new AdCallbacks
    {
        Loaded = _ =>
        {
            _interstitialClosed.Clear();
            // The handlers carry the number of their load. If load 1 is still out when load 2
            // starts, a late Loaded from 1 compares 2 with 1 and leaves the flag alone.
            if (Volatile.Read(ref _interstitialAd) == ad) _interstitialLoaded.Set();
            Post(() => Log("Interstitial ad loaded."));
        },
        FailedToLoad = (_, e) => Post(() => { Event("FBInterstitialERR", Error(e)); Log("Interstitial ad failed to load with error: " + e); }),
        Shown = _ => Post(() => { Event("FBInterstitialIMP"); Log("Interstitial ad logged impression."); }),
        Clicked = _ => Post(() => { Event("FBInterstitialCLK"); Log("Interstitial ad clicked."); }),
        Closed = (_, end, _) =>
        {
            // Set here rather than in the posted action, so that action can already read it; a
            // failed show leaves the flag as it was.
            if (end != AdViewEnd.Failed) _interstitialClosed.Set();
            Post(() =>
            {
                if (end != AdViewEnd.Failed)
                {
                    Event("FBInterstitialCL");
                    Log("Interstitial ad did close.");
                    if (!IsDestroyed) LoadInterstitial();
                }
                if (!isInterstitialdidClose) { Log("Interstitial activity destroyed without being closed first."); Log("Game should resume."); }
                if (!IsDestroyed) LoadInterstitial();
            });
        },
    };

    private AdCallbacks RewardedHandlers(int ad) => new AdCallbacks
    {
        Loaded = _ =>
        {
            _rewardedClosed.Clear();
            if (Volatile.Read(ref _rewardedAd) == ad) _rewardLoaded.Set();
            Post(() => Log("RewardedVideo ad loaded."));
        },
        FailedToLoad = (_, e) => Post(() => { Event("FBRewardedERR", Error(e)); Log("RewardedVideo ad failed to load with error: " + e); }),
        Shown = _ => Post(() => { Event("FBRewardedIMP"); Log("RewardedVideo ad logged impression."); }),
        Clicked = _ => Post(() => { Event("FBRewardedCLK"); Log("RewardedVideo ad clicked."); }),
        Closed = (_, end, _) =>
        {
            // Validation has to be recorded before the close: Update takes the close first, and a
            // close seen without its validation would end without a reward.
            if (end == AdViewEnd.Completed) OnRewardValidated(true);
            else if (end == AdViewEnd.Skipped) OnRewardValidated(false);
            if (end != AdViewEnd.Failed) OnRewardedClosed();
            Post(() =>
            {
                if (!isRewardeddidClose) { Log("Rewarded video activity destroyed without being closed first."); Log("Game should resume. User should not get a reward."); }
                if (!IsDestroyed) LoadRewarded();
            });
        },
    };

    /// <summary>The server's answer on a rewarded view (any thread).</summary>
    public void OnRewardValidated(bool valid)
    {
        if (valid) _rewardFinish.Set();
        Post(() =>
        {
            Event(valid ? "FBRewardedVD" : "FBRewardedNT-VD");
            Log(valid ? "Rewarded video ad validated by server" : "Rewarded video ad not validated, or no response from server");
        });
    }

    /// <summary>The rewarded video closed (any thread).</summary>
    public void OnRewardedClosed()
    {
        _rewardClose.Set();
        _rewardedClosed.Set();
        Post(() =>
        {
            Event("FBRewardedCL");
            Log("Rewarded video ad did close.");
            if (!IsDestroyed) LoadRewarded();
        });
    }

    public bool ShowInterstial()
    {
        if (isInsterstitialLoaded)
        {
            // Cleared before showing, so a second call made before another load completes starts a
            // load instead of showing the same advertisement.
            _interstitialLoaded.Clear();
            // Showing reuses the current number, since the advertisement held is the one that load
            // produced.
            Network.Show(AdFormat.Interstitial, _interstialAdUnitId, InterstitialHandlers(Volatile.Read(ref _interstitialAd)));
            return true;
        }
        LoadInterstitial();
        return false;
    }

    public bool ShowInterstialOnly() => ShowInterstial();

    public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE relay)
    {
        if (isRewardLoaded)
        {
            // Stored before Show, because the close may arrive at any time after it and Update
            // calls whichever relay is held then.
            onRewardCompletCallback = relay;
            // a validation left from an earlier video belongs to that video, not this one
            _rewardFinish.Clear();
            _rewardLoaded.Clear();
            Network.Show(AdFormat.Rewarded, _rewardAdUnitId, RewardedHandlers(Volatile.Read(ref _rewardedAd)));
            return true;
        }
        LoadRewarded();
        return false;
    }

    public bool RewardReady => isRewardLoaded;

    public override void Update()
    {
        // Completed sets both flags, so the next step invokes the relay; Skipped sets only the
        // close, so the step takes it and pays nothing.
        if (!_rewardClose.Take()) return;
        if (_rewardFinish.Take()) onRewardCompletCallback?.Invoke();
    }

    /// <summary>
    /// Both ids are one setting plus a suffix: "abc" gives "abc_interstitial" and "abc_rewarded".
    /// They are set before the node receives the manager, so EnsureSetUp finds them.
    /// </summary>
    public static MetaAdManager Build(Node managers, Node overlays, GameSettings settings) =>
        managers.CreateChild("MetaAdManager").Add(new MetaAdManager
        {
            _androidInterstialAdUnitId = settings["MetaPlacementId"] + "_interstitial",
            _androidRewardAdUnitId = settings["MetaPlacementId"] + "_rewarded",
            Network = AdThreads.NetworkFor("Meta Audience Network", settings, () => overlays),
        });
}
