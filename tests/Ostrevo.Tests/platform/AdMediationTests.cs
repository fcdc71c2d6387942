/*
 * Checks which ad network AdsManager asks, in what order, and when a reward, banner or analytics
 * event results. There are two ways in: Mediated swaps the network lookup for fakes that write to
 * one shared list, so a test can compare the order of requests, while TestModeLobby runs the real
 * adapters against a test panel whose buttons Press clicks. Tests reach the manager and adapters
 * through static Inst properties, so the fixture has to be built first and disposed before another
 * is made. Adapter results arrive over frames, so most panel tests step the scene after a click
 * and before they assert.
 */
using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Platform;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests read static instances such
/// as AdsManager.Inst, so a test running alongside could replace the instance another one is using.
/// </summary>
[Collection(SceneCollection.Name)]
public class AdMediationTests
{
    /// <summary>A network that records what it was asked and shows when it is marked ready.</summary>
    sealed class FakeNetwork : IMediatedNetwork
    {
        private readonly string _name;
        /// <summary>
        /// One list is shared by all the fakes of a scene, so its order is the order of requests
        /// across networks and not just within one.
        /// </summary>
        private readonly List<string> _asked;
        public bool Ready;
        public FakeNetwork(string name, List<string> asked, bool ready) { _name = name; _asked = asked; Ready = ready; }
        /// <summary>
        /// The request is recorded before the answer is given, so a network that refuses still
        /// leaves its letter. That is how the tests see the whole chain and not only the network
        /// that showed.
        /// </summary>
        public bool ShowInterstial() { _asked.Add(_name); return Ready; }
        /// <summary>
        /// The suffix "2" here and "R" below keep the three kinds of request apart in the shared
        /// list.
        /// </summary>
        public bool ShowInterstialOnly() { _asked.Add(_name + "2"); return Ready; }
        /// <summary>
        /// The relay is never called, so fakes can prove who was asked for a video but not that a
        /// reward was paid. The test-mode tests cover the reward.
        /// </summary>
        public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE relay) { _asked.Add(_name + "R"); return Ready; }
        public bool RewardReady => Ready;
    }

    /// <summary>
    /// These are only the keys for the lookup. The fallback order is not this order but depends on
    /// the preferred network, as the rows of the first theory show.
    /// </summary>
    static readonly AdsPriority[] All = { AdsPriority.Admob, AdsPriority.Vidora, AdsPriority.Meta };
    /// <summary>
    /// Takes the first character of the enum name, giving A, V and M. A new network whose name
    /// starts with one of these letters would make the ready and absent strings ambiguous.
    /// </summary>
    static string Letter(AdsPriority p) => p.ToString()[..1];

    /// <summary>A lobby scene whose facade asks fake networks: "ready" and "absent" name networks by letter (A, V, M).</summary>
    static (GameFixture f, AdsManager ads, List<string> asked) Mediated(AdsPriority preferred, bool anyOneAd, string ready, string absent = "")
    {
        // isloaded marks the configuration as arrived. anyOneAd limits requests to the preferred
        // network, which the rows with true rely on.
        var f = Store.StoreKit.InLobby(c => { c.isloaded = true; c.anyOneAd = anyOneAd; });
        var asked = new List<string>();
        // An absent network is stored as null and not left out, so the lookup returns null for it
        // where a missing key would throw. Being absent wins over being ready, because no fake is
        // created at all.
        var nets = All.ToDictionary(p => p, p => absent.Contains(Letter(p)) ? null : new FakeNetwork(Letter(p), asked, ready.Contains(Letter(p))));
        var ads = AdsManager.Inst!;
        ads.NetworkLookup = p => nets[p];
        // Set after the lobby is entered, so that the test's choice is the one in force. Both
        // priorities get the same value, which lets one expected chain serve interstitials and
        // rewards.
        ads._interstitialPriority = ads._rewardPriority = preferred;
        return (f, ads, asked);
    }

    /// <summary>
    /// The chain starts at the preferred network and wraps round: A-V-M, V-M-A or M-A-V. With
    /// Vidora preferred and only A ready, V and M refuse and A shows, giving "VMA"; if V is absent
    /// it is skipped without a record, giving "MA". With anyOneAd the chain is one network long, so
    /// an absent Meta leaves nobody to ask.
    /// </summary>
    [Theory]
    [InlineData(AdsPriority.Admob, false, "", "", "AVM")]
    [InlineData(AdsPriority.Admob, false, "M", "", "AVM")]
    [InlineData(AdsPriority.Admob, false, "A", "", "A")]
    [InlineData(AdsPriority.Vidora, false, "M", "", "VM")]
    [InlineData(AdsPriority.Vidora, false, "A", "", "VMA")]
    [InlineData(AdsPriority.Meta, false, "V", "", "MAV")]
    [InlineData(AdsPriority.Meta, false, "A", "", "MA")]
    [InlineData(AdsPriority.Vidora, false, "A", "V", "MA")]
    [InlineData(AdsPriority.Admob, true, "VM", "", "A")]
    [InlineData(AdsPriority.Vidora, true, "", "", "V")]
    [InlineData(AdsPriority.Meta, true, "AV", "M", "")]
    public void Requests_follow_the_chain_of_the_preferred_network_and_stop_at_the_first_show(
        AdsPriority preferred, bool anyOneAd, string ready, string absent, string expected)
    {
        var (f, ads, asked) = Mediated(preferred, anyOneAd, ready, absent);
        using var _ = f;
        ads.showInterstitialAd();
        Assert.Equal(expected, string.Concat(asked));
        // The three kinds of request append to the same list, so it is emptied between them.
        asked.Clear();
        ads.showInterstitialOnlyAd();
        // The same chain is expected with each letter suffixed: "VMA" becomes "V2M2A2" here and
        // "VRMRAR" for rewards.
        Assert.Equal(string.Concat(expected.Select(c => c + "2")), string.Concat(asked));
        asked.Clear();
        ads.showRewardAd();
        Assert.Equal(string.Concat(expected.Select(c => c + "R")), string.Concat(asked));
    }

    /// <summary>
    /// Availability looks at readiness without requesting a show. With Vidora preferred and only
    /// Meta ready, a reward is on offer while fallback is allowed, and not once anyOneAd limits the
    /// choice to Vidora. An absent preferred network counts as not ready even when "ready" names
    /// it.
    /// </summary>
    [Theory]
    [InlineData(AdsPriority.Vidora, false, "M", "", true)]
    [InlineData(AdsPriority.Vidora, true, "M", "", false)]
    [InlineData(AdsPriority.Meta, true, "M", "", true)]
    [InlineData(AdsPriority.Meta, true, "AVM", "M", false)]
    [InlineData(AdsPriority.Admob, false, "", "", false)]
    public void A_reward_is_available_from_any_network_or_only_the_preferred_one(
        AdsPriority preferred, bool anyOneAd, string ready, string absent, bool available)
    {
        var (f, ads, _) = Mediated(preferred, anyOneAd, ready, absent);
        using var _f = f;
        Assert.Equal(available, ads.isRewardAdAvailable);
    }

    [Theory]
    [InlineData("NO", true)]
    [InlineData("YES", false)]
    [InlineData(null, false)]
    public void Removed_ads_or_no_network_stop_interstitials_and_banners_but_never_rewards(string? stored, bool offline)
    {
        var (f, ads, asked) = Mediated(AdsPriority.Admob, false, "");
        using var _ = f;
        // For null the preference stays unset, which must behave like "YES": only a stored "NO"
        // means ads were removed.
        if (stored != null) f.Prefs.SetString("ADS", stored);
        ((FakeAppInfo)f.Services.App).NetworkReachable = !offline;
        bool blocked = stored == "NO" || offline;

        ads.showInterstitialAd();
        ads.showInterstitialOnlyAd();
        // No fake is ready, so each unblocked call walks its full chain: "AVM" from the first and
        // "A2V2M2" from the second. Blocked calls must stop before any network is asked, hence the
        // empty text.
        Assert.Equal(blocked ? "" : "AVMA2V2M2", string.Concat(asked));
        asked.Clear();
        ads.showRewardAd();
        // The expectation does not depend on blocked: a rewarded video is asked for even with ads
        // removed or the network unreachable.
        Assert.Equal("ARVRMR", string.Concat(asked));
    }

    [Fact]
    public void Removed_ads_show_no_banner_and_an_old_banner_can_still_be_hidden()
    {
        using var f = TestModeLobby(AdsPriority.Admob);
        var ads = AdsManager.Inst!;
        ads.ADMOB_ShowBanner("top-right");
        Assert.True(ads.BannerShown);
        Assert.NotNull(f.Scene.Overlays.Find(TestAdNetwork.BannerName));

        // Written straight to the preferences, so nothing reacts to the change and the banner from
        // before is still up. This sets up the case of an old banner outliving the purchase.
        f.Prefs.SetString("ADS", "NO");
        // Hiding must not be refused by the removed-ads check that stops showing, or the old
        // banner would stay on screen for good.
        ads.ADMOB_BannerVisibility(false, true);
        Assert.False(ads.BannerShown);
        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.BannerName));
        ads.ADMOB_ShowBanner("top-right");
        Assert.False(ads.BannerShown);
        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.BannerName));
    }

    [Fact]
    public void The_remove_ads_answer_takes_the_test_banner_away_and_no_test_interstitial_shows_after_it()
    {
        using var f = TestModeLobby(AdsPriority.Admob);
        var ads = AdsManager.Inst!;
        ads.ADMOB_ShowBanner("top-right");
        Assert.NotNull(f.Scene.Overlays.Find(TestAdNetwork.BannerName));

        // Plays the server's answer for the remove-ads plan. No hide call follows, so the banner's
        // disappearance below must come from handling the answer itself.
        f.Answer("HP", new System.Text.Json.Nodes.JsonObject { ["plan_id"] = InAppManager.remove_ads_sku_id });

        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.BannerName));
        ads.ADMOB_ShowBanner("top-right");
        ads.showInterstitialAd();
        ads.showInterstitialOnlyAd();
        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.BannerName));
        // Interstitials and rewarded videos share this panel name, so the check has to come before
        // the rewarded video is opened below.
        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.PanelName));
        // a rewarded video is still offered
        ads.showRewardAd();
        Assert.NotNull(f.Scene.Overlays.Find(TestAdNetwork.PanelName));
    }

    [Fact]
    public void By_default_nothing_loads_so_no_video_is_offered_and_nothing_shows()
    {
        // PlatformTestMode is not set here, unlike in TestModeLobby, so this is the behaviour with
        // the default settings.
        using var f = Store.StoreKit.InLobby(c => c.isloaded = true);
        f.Step(0.1);
        // Loads are requested explicitly on all three adapters, so the empty result cannot be put
        // down to nobody having asked.
        AdmobAdManagar.loadAd();
        VidoraAdManager.loadAd();
        MetaAdManager.loadAd();
        f.Step(0.1);
        var ads = AdsManager.Inst!;
        Assert.False(ads.isRewardAdAvailable);
        int rewards = 0;
        ads.onRewardCompletCallback = () => rewards++;
        ads.showRewardAd();
        ads.showInterstitialAd();
        f.Step(0.5);
        // Served counts advertisements that were shown, so zero means that neither the reward nor
        // the interstitial request got through.
        Assert.Equal(0, ads.Served);
        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.PanelName));
        Assert.Equal(0, rewards);
    }

    // ---- the test advertisement in the window ----

    /// <summary>Test mode, in the lobby, with the configuration loaded and every network preloaded.</summary>
    static GameFixture TestModeLobby(AdsPriority preferred)
    {
        var settings = GameSettings.Defaults();
        // Has to be in the settings before the fixture is built from them.
        settings["PlatformTestMode"] = "1";
        // consent given in an earlier run: the consent form does not come up
        var f = new GameFixture(p => p.SetString(TestConsent.PrefKey, "Obtained"), settings: settings);
        f.Boot();
        int code = (int)preferred;
        // The enum's number goes into IA and RA, the form in which the configuration names
        // networks. anyOneAd is true so that no other network can step in and hide a failure of
        // the one under test.
        f.GS._config = new Config { isloaded = true, anyOneAd = true, IA = code, RA = code };
        f.EnterLobby();
        var ads = AdsManager.Inst!;
        ads._interstitialPriority = ads._rewardPriority = preferred;
        AdmobAdManagar.loadAd();
        VidoraAdManager.loadAd();
        MetaAdManager.loadAd();
        // Gives the requested loads frames to finish, so callers can show an advertisement
        // straight away.
        f.Step(0.05);
        return f;
    }

    /// <summary>
    /// Clicks a button of the open test panel by its name under "Panel", such as Watch, Skip, Fail
    /// or Advertiser. It fails the test if no panel is open, and it does not advance the scene, so
    /// callers step before checking results.
    /// </summary>
    static void Press(GameFixture f, string button)
    {
        var panel = f.Scene.Overlays.Find(TestAdNetwork.PanelName);
        Assert.NotNull(panel);
        f.Host.Click(panel!.Find("Panel/" + button)!);
    }

    [Theory]
    [InlineData(AdsPriority.Admob, "Watch", 1)]
    [InlineData(AdsPriority.Admob, "Skip", 0)]
    [InlineData(AdsPriority.Admob, "Fail", 0)]
    [InlineData(AdsPriority.Vidora, "Watch", 1)]
    [InlineData(AdsPriority.Vidora, "Skip", 0)]
    [InlineData(AdsPriority.Vidora, "Fail", 0)]
    [InlineData(AdsPriority.Meta, "Watch", 1)]
    [InlineData(AdsPriority.Meta, "Skip", 0)]
    [InlineData(AdsPriority.Meta, "Fail", 0)]
    public void A_reward_comes_only_from_a_test_video_watched_to_the_end_and_only_once(AdsPriority network, string button, int expected)
    {
        using var f = TestModeLobby(network);
        var ads = AdsManager.Inst!;
        Assert.True(ads.isRewardAdAvailable);
        int rewards = 0;
        // The callback is assigned once for the whole test although two videos may be watched. It
        // is good for one reward, so the second watch must leave the count at 1.
        ads.onRewardCompletCallback = () => rewards++;
        ads.showRewardAd();
        // Opening the video pays nothing; the reward may only follow from the button pressed next.
        Assert.Equal(0, rewards);
        Press(f, button);
        f.Step(0.1);
        Assert.Equal(expected, rewards);
        Assert.Null(f.Scene.Overlays.Find(TestAdNetwork.PanelName));

        if (expected == 0) return;
        // the unit loads again; a video watched without a new reward asked for grants nothing more
        Assert.True(ads.isRewardAdAvailable);
        ads.showRewardAd();
        Press(f, "Watch");
        f.Step(0.1);
        Assert.Equal(1, rewards);
    }

    [Theory]
    [InlineData(AdsPriority.Admob)]
    [InlineData(AdsPriority.Vidora)]
    [InlineData(AdsPriority.Meta)]
    public void A_test_interstitial_opens_the_panel_and_loads_again_after_it_is_watched(AdsPriority network)
    {
        using var f = TestModeLobby(network);
        var ads = AdsManager.Inst!;
        ads.showInterstitialAd();
        Assert.Equal(1, ads.Served);
        Press(f, "Watch");
        f.Step(0.1);
        ads.showInterstitialAd();
        // Only the preferred network may serve, so a second show proves that this same network
        // loaded again after the first was watched.
        Assert.Equal(2, ads.Served);
    }

    [Fact]
    public void A_skipped_vidora_video_stays_ready_and_is_shown_again_without_falling_back()
    {
        using var f = TestModeLobby(AdsPriority.Vidora);
        var vidora = VidoraAdManager.Inst!;
        // Counted after the preloading, so the comparison at the end sees only loads caused by the
        // skip. An equal count together with a ready flag means the old video was kept, not
        // replaced by a new one.
        int loads = vidora.LoadRequests.Count;
        AdsManager.Inst!.showRewardAd();
        Press(f, "Skip");
        f.Step(0.1);
        Assert.True(vidora.is_reward_ready);
        Assert.Equal(loads, vidora.LoadRequests.Count);
    }

    [Theory]
    [InlineData(AdsPriority.Vidora)]
    [InlineData(AdsPriority.Meta)]
    public void A_reward_reported_on_another_thread_is_handed_over_once_on_the_frame_loop(AdsPriority network)
    {
        using var f = TestModeLobby(network);
        var ads = AdsManager.Inst!;
        int rewards = 0;
        // The thread check sits inside the callback because the count alone could not tell on
        // which thread the reward was handed over.
        ads.onRewardCompletCallback = () => { Assert.True(f.Host.Runtime.IsMainThread); rewards++; };
        ads.showRewardAd();
        // Vidora reports a finished video in one call. Meta needs two, validation and then close,
        // and the order matters, as the next test shows.
        Action report = network == AdsPriority.Vidora
            ? () => VidoraAdManager.Inst!.OnVidoraAdsShowComplete(VidoraAdManager.Inst._rewardAdUnitId, VidoraAdManager.CompletionState.Completed)
            : () => { MetaAdManager.Inst!.OnRewardValidated(true); MetaAdManager.Inst.OnRewardedClosed(); };
        Threads.Run(report);
        // Still zero: the report from the other thread is only queued until a frame runs. One
        // frame then delivers it, and the later steps check that it is not delivered again.
        Assert.Equal(0, rewards);
        f.Host.Frame();
        Assert.Equal(1, rewards);
        f.Step(0.5);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_meta_close_before_its_validation_grants_nothing_and_the_late_validation_does_not_ride_on_the_next_video()
    {
        using var f = TestModeLobby(AdsPriority.Meta);
        var ads = AdsManager.Inst!;
        var meta = MetaAdManager.Inst!;
        int rewards = 0;
        ads.onRewardCompletCallback = () => rewards++;
        ads.showRewardAd();
        // The close comes first, with no validation yet, so this view ends without a reward. The
        // validation that follows belongs to a view already over and must be dropped.
        Threads.Run(meta.OnRewardedClosed);
        f.Host.Frame();
        Threads.Run(() => meta.OnRewardValidated(true));
        f.Step(0.2);
        Assert.Equal(0, rewards);
        // The close was reported directly and not through a button, so the panel is still open. It
        // is removed by hand, or Press could find this old panel in place of the next video's.
        f.Scene.Overlays.Find(TestAdNetwork.PanelName)!.Destroy();

        ads.onRewardCompletCallback = () => rewards++;
        ads.showRewardAd();
        // A skipped video earns nothing itself, so a reward here could only come from the late
        // validation being carried over.
        Press(f, "Skip");
        f.Step(0.2);
        Assert.Equal(0, rewards);
    }

    // ---- clicks and paid impressions of the test advertisement ----

    sealed class EventSink : IAnalyticsSink
    {
        /// <summary>
        /// Each event becomes one line such as AdmobRewardedClicked(game="Ostrevo"). The quotes
        /// belong to the value, since parameters are passed as JSON text.
        /// </summary>
        public List<string> Lines { get; } = new();
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
            Lines.Add(name + "(" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + ")");
    }

    [Theory]
    // network, what is shown → the click and paid analytics of one view that is clicked, then watched
    [InlineData(AdsPriority.Admob, "interstitial", "AdmobInterstitialPaid(game=\"Ostrevo\",amount=1500,code=\"USD\")")]
    [InlineData(AdsPriority.Admob, "second", "AdmobInterstitialOnlyPaid(game=\"Ostrevo\",amount=1500,code=\"USD\")")]
    [InlineData(AdsPriority.Admob, "rewarded", "AdmobRewardedPaid(game=\"Ostrevo\",amount=1500,code=\"USD\") AdmobRewardedClicked(game=\"Ostrevo\")")]
    [InlineData(AdsPriority.Meta, "interstitial", "FBInterstitialCLK()")]
    [InlineData(AdsPriority.Meta, "rewarded", "FBRewardedCLK()")]
    [InlineData(AdsPriority.Vidora, "rewarded", "")]
    public void Clicking_the_test_advertisement_and_its_paid_impression_reach_the_analytics(AdsPriority network, string kind, string expected)
    {
        using var f = TestModeLobby(network);
        var sink = new EventSink();
        FirebaseManager.Inst!.Sink = sink;
        // Set by hand because events are not recorded until this flag is true.
        FirebaseManager.Inst.firebaseInitialized = true;
        var ads = AdsManager.Inst!;
        if (kind == "rewarded") ads.showRewardAd();
        else if (kind == "second") ads.showInterstitialOnlyAd();
        else ads.showInterstitialAd();
        f.Step(0.05);
        Press(f, "Advertiser");
        f.Step(0.05);
        // a click leaves the advertisement on screen until it is watched, skipped or fails
        Press(f, "Watch");
        f.Step(0.1);
        // Other events also reach the sink, so only click and paid lines are kept. Their order is
        // kept too: for an Admob video the paid line must come before the click.
        var roads = sink.Lines.Where(l => l.Contains("Paid") || l.Contains("CLK") || l.Contains("Clicked"));
        Assert.Equal(expected, string.Join(" ", roads));
        // Vidora's expected analytics text is empty, which would also hold if the click were lost.
        // The log line proves that the click reached the adapter.
        if (network == AdsPriority.Vidora)
            Assert.True(f.Log.Contains("OnVidoraAdsShowClick >> "));
    }

    // ---- the consent form in test mode ----

    [Fact]
    public void Test_mode_asks_for_consent_and_ads_initialise_only_once_it_is_given_and_the_next_start_asks_no_more()
    {
        var settings = GameSettings.Defaults();
        settings["PlatformTestMode"] = "1";
        var stored = "";
        // The first start has no stored consent. The block form disposes this fixture before the
        // second is built, so the two act as separate runs of the game.
        using (var f = new GameFixture(settings: settings))
        {
            f.Step(0.1);
            var form = f.Scene.Overlays.Find(TestConsent.PanelName);
            Assert.NotNull(form);
            Assert.True(SceneDump.IsVisible(form!));
            // The flag is nullable: null means initialisation has not finished even once, which
            // differs from a reported failure.
            Assert.Null(AdmobAdManagar._isInitialized);
            Assert.True(f.Log.Contains("CanRequestAds >>>> False"));
            Assert.True(f.Log.Contains("ConsentInformation.ConsentStatus>>> Required"));

            // Declining is an answer as well: the status becomes Obtained and ads may be
            // requested, just as the lines below expect.
            f.Host.Click(form!.Find("Panel/DoNotConsent")!);
            f.Step(0.1);
            Assert.True(form.IsDestroyed);
            Assert.True(f.Log.Contains("ConsentInformation.ConsentStatus>>> Obtained"));
            Assert.True(f.Log.Contains("CanRequestAds >>>> True"));
            Assert.True(AdmobAdManagar._isInitialized);
            // Read before the fixture is disposed, then seeded into the next one, so the second
            // start sees exactly what the first one saved.
            stored = f.Prefs.GetString(TestConsent.PrefKey, "");
        }
        using (var f = new GameFixture(p => p.SetString(TestConsent.PrefKey, stored), settings: settings))
        {
            f.Step(0.1);
            Assert.Null(f.Scene.Overlays.Find(TestConsent.PanelName));
            Assert.True(AdmobAdManagar._isInitialized);
        }
    }
}
