using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Platform;

[Collection(SceneCollection.Name)]
public class AppOpenAndPromptTests
{
    /// <summary>A network whose loads wait until the test completes them.</summary>
    sealed class HeldNetwork : IAdNetwork
    {
        /// <summary>
        /// Keyed by unit, so a second load of the same unit replaces the first listener.
        /// </summary>
        public readonly Dictionary<string, IAdListener> Pending = new();
        public readonly List<string> Shown = new();
        public void Initialize(Action<bool> done) => done(true);
        public void Load(AdFormat format, string unit, IAdListener listener) => Pending[unit] = listener;
        /// <summary>
        /// Only records the unit and reports nothing back, so as far as the listener knows the
        /// advertisement was never closed.
        /// </summary>
        public void Show(AdFormat format, string unit, IAdListener listener) => Shown.Add(unit);
        /// <summary>
        /// The entry is removed before the listener is told, so a new load started from inside
        /// OnAdLoaded stays pending. Completing a unit that was never requested fails the test with
        /// a null reference.
        /// </summary>
        public void Complete(string unit) { Pending.Remove(unit, out var l); l!.OnAdLoaded(unit); }
        public void SetBannerVisible(bool visible) { }
        public void DestroyBanner() { }
    }

    static (GameFixture f, HeldNetwork net, AdmobAdManagar admob) Launch(int earlierLaunches, string? ads = null)
    {
        var f = new GameFixture(p =>
        {
            // With no earlier launches the key is left out rather than set to 0, as on a fresh
            // installation.
            if (earlierLaunches > 0) p.SetInt("app_launch_counter", earlierLaunches);
            if (ads != null) p.SetString("ADS", ads);
        });
        var net = new HeldNetwork();
        var admob = AdmobAdManagar.Inst!;
        // Must be replaced before the first frame, because that frame starts the initialisation
        // and with it the first load.
        admob.Network = net;
        f.Host.Frame();   // the adapter counts the launch, the consent flow starts the initialisation
        return (f, net, admob);
    }

    /// <summary>
    /// The counter includes the current launch: 0 earlier gives 1 and shows nothing, 1 earlier
    /// gives 2 and shows one. With ads removed the launch is still counted, but no app-open unit is
    /// even requested.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1, 0)]
    [InlineData(1, null, 2, 1)]
    [InlineData(5, null, 6, 1)]
    [InlineData(1, "NO", 2, 0)]
    public void From_the_second_launch_the_first_app_open_advertisement_to_load_is_shown(int earlier, string? ads, int counter, int shows)
    {
        var (f, net, admob) = Launch(earlier, ads);
        using var _ = f;
        Assert.Equal(counter, f.Prefs.GetInt("app_launch_counter"));
        Assert.Equal(true, AdmobAdManagar._isInitialized);
        Assert.Equal(ads != "NO", net.Pending.ContainsKey(admob.openappVidoraId));
        if (ads == "NO") return;

        f.Step(1);
        Assert.Empty(net.Shown);   // nothing loaded yet: the check keeps waiting
        net.Complete(admob.openappVidoraId);
        f.Step(0.21);   // the check runs every 0.2 s
        Assert.Equal(shows, net.Shown.Count);
        f.Step(2);
        Assert.Equal(shows, net.Shown.Count);   // it stops after one
    }

    [Theory]
    [InlineData(150, 0)]
    [InlineData(201, 1)]
    public void Back_in_the_foreground_an_app_open_advertisement_shows_only_200_s_after_the_last(int seconds, int shows)
    {
        // With no earlier launches the start-up check shows nothing, so the first show in this
        // test comes from the return to the foreground.
        var (f, net, admob) = Launch(0);
        using var _ = f;
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        admob.Now = () => now;
        net.Complete(admob.openappVidoraId);
        admob.OnAppStateChanged(true);          // the first return shows at once
        Assert.Single(net.Shown);
        admob.OnAppStateChanged(false);         // nothing available: a new one loads
        // Works only because going to the background requested a new load; otherwise nothing would
        // be pending under this unit.
        net.Complete(admob.openappVidoraId);
        // Counted from the show at 12:00:00. After 150 s the loaded advertisement is held back,
        // after 201 s it is shown.
        now = now.AddSeconds(seconds);
        admob.OnAppStateChanged(true);
        Assert.Equal(1 + shows, net.Shown.Count);
    }

    sealed class ScriptedReview : IReviewService
    {
        public bool Request, Launch;
        public int Launches;
        public void RequestReview(Action<bool> done) => done(Request);
        public void LaunchReview(Action<bool> done) { Launches++; done(Launch); }
    }

    /// <summary>
    /// If the request fails, the review is never launched and both ratings open the store, 2 pages.
    /// If the launch works, only the second rating does, 1 page. If the launch fails, the first
    /// falls back to the store as well, giving 2 again.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 2)]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 1, 2)]
    public void The_first_rating_tries_the_in_app_review_and_every_later_one_opens_the_store(bool request, bool launch, int launches, int pages)
    {
        using var f = new GameFixture();
        var review = new ScriptedReview { Request = request, Launch = launch };
        InAppReviewManager.Service = review;
        InAppReviewManager.InitReview(false);
        InAppReviewManager.RATE_GAME();
        // Holds in all rows, so the rating is marked as done even when the in-app review did not
        // work, and the second call takes the store path.
        Assert.Equal(1, f.Prefs.GetInt("rate"));
        Assert.NotEqual("", f.Prefs.GetString("rateDate"));
        InAppReviewManager.RATE_GAME();
        Assert.Equal(launches, review.Launches);
        Assert.Equal(pages, f.Urls().Opened.Count);
        Assert.All(f.Urls().Opened, u => Assert.EndsWith("com.brivane.ostrevo", u));
    }

    sealed class ScriptedConsent : IConsentService
    {
        public ConsentStatus Status { get; set; }
        public bool IsFormAvailable { get; set; }
        public ConsentStatus AfterForm;
        public int FormsShown;
        public void Update(Action<string?> done) => done(null);
        public void LoadForm(Action<string?> done) => done(null);
        /// <summary>
        /// The status changes before the callback runs, so code that reads it on dismissal sees the
        /// player's answer. The null passed on means no error.
        /// </summary>
        public void ShowForm(Action<string?> dismissed) { FormsShown++; Status = AfterForm; dismissed(null); }
    }

    sealed class CountingNetwork : IAdNetwork
    {
        public int Initializations;
        public void Initialize(Action<bool> done) { Initializations++; done(true); }
        public void Load(AdFormat format, string unit, IAdListener listener) { }
        public void Show(AdFormat format, string unit, IAdListener listener) { }
        public void SetBannerVisible(bool visible) { }
        public void DestroyBanner() { }
    }

    /// <summary>
    /// The form appears only when consent is Required. If the status is still Required afterwards,
    /// ads stay off and the form is not shown a second time; Unknown without a form also leaves
    /// them off.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.NotRequired, false, ConsentStatus.NotRequired, 0, true)]
    [InlineData(ConsentStatus.Obtained, true, ConsentStatus.Obtained, 0, true)]
    [InlineData(ConsentStatus.Required, true, ConsentStatus.Obtained, 1, true)]
    [InlineData(ConsentStatus.Required, true, ConsentStatus.Required, 1, false)]
    [InlineData(ConsentStatus.Unknown, false, ConsentStatus.Unknown, 0, false)]
    public void Ads_initialise_once_as_soon_as_the_consent_status_allows_them(ConsentStatus start, bool form, ConsentStatus after, int shown, bool initialised)
    {
        using var f = new GameFixture();
        var consent = new ScriptedConsent { Status = start, IsFormAvailable = form, AfterForm = after };
        // Both services are swapped before the first step, which is when the consent flow runs.
        f.Scene.Managers.Find("GDPRScript")!.Get<GDPRScript>()!.Consent = consent;
        var net = new CountingNetwork();
        AdmobAdManagar.Inst!.Network = net;
        f.Step(0.1);
        Assert.Equal(shown, consent.FormsShown);
        Assert.Equal(initialised ? 1 : 0, net.Initializations);
        // Compared with true because the flag is nullable, so "not yet initialised" counts as
        // false.
        Assert.Equal(initialised, AdmobAdManagar._isInitialized == true);
    }

    [Fact]
    public void Losing_the_window_focus_holds_the_free_coin_countdown_saves_the_settings_and_tells_the_ad_adapter()
    {
        using var f = Store.StoreKit.InLobby(c => c.MAGIC_TIME.Add(300));
        var timer = TimerController.Inst!;
        timer.InitTimer();
        // From 300 s, 100 whole seconds are counted off, leaving 200 s or "03:20". The extra half
        // second keeps the check away from the edge of a tick.
        f.Step(100.5);
        Assert.Equal("03:20", timer.CollectTimer);
        f.GS.isSound = false;

        ApplicationPause.Changed(true);
        // The default passed here is 1, so reading 0 proves that the setting was really saved on
        // losing focus.
        Assert.Equal(0, f.Prefs.GetInt("sound", 1));
        Assert.True(f.Log.Contains("App State Changed To : Background"));
        // Longer than the 200 s left, so a countdown that kept running would have reached its end.
        // It must resume at 200 and lose one second with the next step.
        f.Step(600);
        ApplicationPause.Changed(false);
        Assert.True(f.Log.Contains("App State Changed To : Foreground"));

        Assert.Equal(TimeSpan.FromSeconds(200), timer.CollectTimeSpan);
        Assert.Equal(200, timer._time);
        f.Step(1);
        Assert.Equal("03:19", timer.CollectTimer);
        Assert.Equal(199, timer._time);
    }
}
