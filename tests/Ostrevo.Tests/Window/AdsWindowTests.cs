/*
 * Plays the game in a real window against its own game server and checks when advertisements
 * appear and what they pay. Each test passes its steps to InFreshRun, which starts the server,
 * signs in, reaches the lobby, runs the steps inside the window fixture's Invoke and cleans up.
 * The steps copy what they see into locals, and most checks on those follow once the run has
 * stopped. Two of the tests also use a ScreenTour, which takes pictures and gathers findings that
 * NoFindings turns into a failure.
 */
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;
using Ostrevo.Engine.Desktop;
using Run = Ostrevo.Tests.Window.PlatformWindowTests.Run;

namespace Ostrevo.Tests.Window;

/// <summary>
/// Advertisements in the window in test mode, in a fresh run against the game server, through the
/// player's own clicks: rewarded videos from the wheel and from Free Chips watched to their reward,
/// the test banner at the table over no control, and the window's focus and minimising.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdsWindowTests
{
    /// <summary>
    /// Shared by the classes of the window collection, so whatever a test changes on the host has
    /// to be put back.
    /// </summary>
    private readonly WindowFixture _window;
    public AdsWindowTests(WindowFixture window) { _window = window; }

    /// <summary>A fresh data folder, consent, sign-in and the lobby; <paramref name="play"/> runs in the window.</summary>
    private async Task<List<(string Name, WindowShot Shot)>> InFreshRun(Action<Run, TestServer, RaylibHost> play, params string[] serverOptions)
    {
        // Declared first so that it is disposed last: the run inside Invoke needs the server until
        // Stop has finished.
        await using var server = await TestServer.StartGameServerAsync(serverOptions);
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-ads").FullName;
        var storeFile = Path.Combine(dataDir, "owned.json");
        // The game keeps state in statics that outlive a run. They are reset before the start and
        // again in the finally block, so neither an earlier test nor this one leaks into another.
        GameScene.ResetStatics();
        var shots = new List<(string, WindowShot)>();
        try
        {
            _window.Invoke(host =>
            {
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false });
                var run = PlatformWindowTests.Start(host, desktop, server.BaseUrl, storeFile);
                try
                {
                    PlatformWindowTests.ConsentAndSignIn(run, shootConsent: false);
                    play(run, server, host);
                }
                finally
                {
                    // The pictures are taken over before the run is stopped, and written to disk
                    // only after Invoke has returned.
                    shots.AddRange(run.Shots);
                    PlatformWindowTests.Stop(run);
                }
            });
            foreach (var (name, shot) in shots) shot.Save(WindowShot.OutputPath(name));
            return shots;
        }
        finally
        {
            GameScene.ResetStatics();
            // A file still in use makes the delete throw an IOException; the temporary folder is
            // then left behind rather than failing the test.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The shown node of that name (the test network's panel or banner), or null.</summary>
    private static Node? Shown(Run run, string name) =>
        run.Rt.Root.Descendants().FirstOrDefault(n => n.Name == name && SceneDump.IsVisible(n));

    private static Node? AdPanel(Run run) => Shown(run, TestAdNetwork.PanelName);

    /// <summary>
    /// Gives "" when the panel, its "About" node or the text is missing, so the caller's check on
    /// the wording fails instead of a null reference.
    /// </summary>
    private static string AdKind(Run run) => AdPanel(run)?.FindDeep("About")?.Get<Text>()?.PlainText ?? "";

    [WindowFact]
    public async Task Rewarded_videos_from_the_wheel_and_from_free_chips_are_watched_to_their_reward_in_a_fresh_run()
    {
        // Filled in by the steps and checked after the run, when the window has already been
        // cleaned up.
        long wheelBonus = 0, beforeFree = 0, afterFree = 0, onServer = 0;
        string wheelKind = "", freeKind = "";
        var folder = FreshFolder("ads-video-tour");
        ScreenTour? tour = null;
        await InFreshRun((run, server, host) =>
        {
            var gs = run.Scene.GS;
            tour = Tour(run, host, folder);
            Assert.True(AdsManager.Inst!.isRewardAdAvailable, "a rewarded video is ready once the lobby shows");

            // the wheel: spin, then the video for the bonus on top of the prize
            var popup = DailyBonusUI.Inst!;
            run.Press("spin", "the spin button");
            // Both conditions are needed: the wheel stops before the prize has finished counting
            // up, and only then can the collect button be pressed.
            run.Until(() => !SpinWheel.Inst!.IsTurning && popup.collectBtn!.Interactable, "the daily prize counted up", 30, 1.0 / 20);
            run.Press("watchAd", "the wheel's Watch video button");
            run.Until(() => AdPanel(run) != null, "the test video");
            // Read while the panel is on screen, because the click on Watch leads on to the
            // reward.
            wheelKind = AdKind(run);
            tour.Shot("wheel-video");
            run.Click(AdPanel(run)!.Find("Panel/Watch")!);
            run.Until(() => popup.WatchAdBonus!.Active, "the wheel's video bonus", 20);
            // Gives the bonus time to count up before its text is read. The text has thousands
            // separators, so "1,500" is parsed as 1500.
            run.Frames(60);
            wheelBonus = long.Parse(popup.watchAdBonusTxt!.PlainText.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);
            run.Shot("ads-wheel-video-bonus.png");
            run.Press("collect", "the collect button");
            run.Until(() => DailyBonusUI.Inst == null, "the wheel closed", 10, 1.0 / 20);
            run.SkipAdvertisement();
            run.Frames(90);

            // Free Chips: the video for the free-coin bonus
            beforeFree = gs._myDetail.chips;
            run.Press("freechips", "the lobby's Free Chips button");
            run.Until(() => FreeChips.Inst != null, "the free chips popup");
            tour.Shot("free-chips");
            run.Press("freechip", "the popup's Watch video button");
            run.Until(() => AdPanel(run) != null, "the test video");
            freeKind = AdKind(run);
            tour.Shot("free-chips-video");
            run.Click(AdPanel(run)!.Find("Panel/Watch")!);
            run.Until(() => gs._myDetail.chips > beforeFree && FreeChips.Inst == null, "the free chips' reward", 20);
            run.Frames(40);
            afterFree = gs._myDetail.chips;
            run.Shot("ads-free-chips-reward.png");
            // Must be read inside the steps, while the server is still running.
            onServer = ServerBalance.Of(server, gs._myDetail._id);
        }, "--magic-time", "1,300"); // the server grants free coins once their countdown has passed, video or not
        Assert.Contains("rewarded video", wheelKind);
        Assert.Contains("rewarded video", freeKind);
        Assert.True(wheelBonus > 0, "the wheel's video bonus is counted up");
        Assert.True(afterFree > beforeFree, "the free chips reward reaches the balance");
        // A rise on screen alone is not enough: the balance shown must match the one the server
        // holds.
        Assert.Equal(onServer, afterFree);
        NoFindings(tour!, folder);
    }

    /// <summary>The tour's picture folder, emptied of an earlier run's pictures.</summary>
    private static string FreshFolder(string name)
    {
        // Emptying the folder first means that the pictures named in a failure message come from
        // this run.
        var folder = WindowShot.OutputPath(name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void NoFindings(ScreenTour tour, string folder)
    {
        // Puts all findings into one message together with the folder, so a single failure shows
        // everything the tour noticed.
        var found = tour.Findings.Select(f => f.Kind + ": " + f).ToList();
        Assert.True(found.Count == 0, "faults (pictures in " + folder + "):\n" + string.Join("\n", found));
    }

    /// <summary>The screen tour's looks on this run's screens, its pictures saved into the folder.</summary>
    private static ScreenTour Tour(Run run, RaylibHost host, string folder)
    {
        var gs = run.Scene.GS;
        // The game's own art, card faces and avatars, handed to the tour as known pictures. OfType
        // skips avatar entries that are null or not sprites, and the card faces are fetched only
        // when the sequence is enumerated.
        var made = GameArt.All().Values.Concat(CardArt.FaceNames.Select(n => CardArt.Get(n)!)).Concat(gs.AvatarList.OfType<Sprite>());
        return new ScreenTour(host, run.Rt, run.Mouse, folder, made);
    }

    [WindowFact]
    public async Task The_test_banner_stands_at_the_tables_top_right_over_no_control_and_back_leaves_the_table()
    {
        var folder = FreshFolder("ads-banner-tour");
        ScreenTour? tour = null;
        RectF banner = default, back = default;
        // The starting values are the failing ones, so a step that never sets them cannot let the
        // checks below pass.
        bool asked = false, lobbyBanner = true;
        await InFreshRun((run, _, host) =>
        {
            var gs = run.Scene.GS;
            run.Press("skip", "the wheel's skip button");
            run.Until(() => DailyBonusUI.Inst == null, "the wheel closed");
            run.SkipAdvertisement();
            tour = Tour(run, host, folder);
            tour.Shot("lobby");
            lobbyBanner = Banner(run) != null;

            Assert.True(tour.Press("28Cards"), "the lobby's 28 button takes the press");
            Assert.True(tour.Until(() => PlayUI.Inst is { } t && SceneDump.IsVisible(t.Node) && Banner(run) != null, 20), "the table with its banner");
            // All four players must be seated before the picture is taken and BACK is pressed.
            Assert.True(tour.Until(() => PlayUI.Inst!.playersData.Count >= 4, 30), "the table is seated");
            tour.Shot("table-banner");
            // Both rectangles are measured now, while the table is open, because the steps go on
            // to leave it.
            banner = Rect(Banner(run)!);
            back = Rect(PlayUI.Inst!.backBtn!.Node);
            Assert.True(tour.Until(() => PlayUI.Inst!.backBtn!.Interactable, 20), "the table's back button can be pressed");
            Assert.True(tour.Press("back"), "BACK takes the press with the banner on");
            // The result is kept rather than asserted here, so the picture of the question is
            // taken even when the dialog did not open.
            asked = tour.Until(() => AlertUI.Inst!.IsOpen, 3);
            tour.Shot("table-banner-leave");
            Assert.True(tour.Press("leave"));
            Assert.True(tour.Until(() => gs.currentState == UIState.Dashboard, 15), "leaving the table opens the lobby");
        });
        Assert.False(lobbyBanner, "the lobby shows no banner");
        Assert.True(asked, "BACK asks whether to leave the table");
        // a standard banner's size, against the screen's right edge, under the top bar
        Assert.Equal((TestAdNetwork.BannerWidth, TestAdNetwork.BannerHeight), (banner.W, banner.H));
        // The right edges must agree to one decimal place. Y grows downwards, so the next check
        // places the banner's top at or under the button's bottom.
        Assert.Equal(Runtime.VirtualWidth, banner.Right, 1);
        Assert.True(banner.Y >= back.Bottom, "the banner stands below the top bar");
        NoFindings(tour!, folder);
        // No findings would also be the result if nothing had been examined, so a minimum number
        // of covered checks is required.
        Assert.True(tour!.Examined.GetValueOrDefault(ScreenTour.Covered) > 20, "the banner's neighbours were looked at");
    }

    private static Node? Banner(Run run) => Shown(run, TestAdNetwork.BannerName);

    /// <summary>
    /// Moves the node's own rectangle into world space and takes the upright box around it; for a
    /// rotated node that box is larger than the node.
    /// </summary>
    private static RectF Rect(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

    [WindowFact]
    public async Task Losing_the_focus_keeps_the_free_coin_countdown_and_shows_no_ad_while_minimising_pauses_it_and_restoring_returns()
    {
        var seen = new List<(string Step, string Countdown, bool Ad)>();
        await InFreshRun((run, _, host) =>
        {
            run.Press("skip", "the wheel's skip button");
            run.Until(() => DailyBonusUI.Inst == null, "the wheel closed");
            run.SkipAdvertisement();
            // Stands in for the real window state, so the test sets focus and minimising itself.
            // The old state and the Paused handler are restored in the finally block because the
            // host is shared.
            var window = new ScriptedWindowState();
            var before = host.WindowState;
            host.WindowState = window;
            host.Paused += ApplicationPause.Changed;
            try
            {
                string Countdown() => DashboardUI.Inst!.bonus_txt!.PlainText;
                void Note(string step) => seen.Add((step, Countdown(), AdPanel(run) != null));
                run.Frames(30);
                Note("focused");
                window.Focused = false;
                // 90 frames count as 3 seconds, so 30 frames are one second; the ranges checked at
                // the end follow from this.
                run.Frames(90);
                Note("unfocused 3 s");
                run.Shot("ads-unfocused.png");
                window.Focused = true;
                run.Frames(30);
                Note("focus back");
                window.Minimized = true;
                run.Frames(90);
                Note("minimised 3 s");
                window.Minimized = false;
                run.Frames(10);
                Note("restored");
                run.Shot("ads-restored-app-open.png");
                // Without an advertisement the click is left out and the run goes on, so the check
                // on "restored" reports it.
                if (AdPanel(run) is { } ad) run.Click(ad.Find("Panel/Skip")!);
                run.Frames(60);
                Note("after the ad");
            }
            finally
            {
                host.Paused -= ApplicationPause.Changed;
                host.WindowState = before;
            }
        });
        // Works for any number of parts: "4:59" gives 4 * 60 + 59 = 299, and "1:02:05" gives (1 *
        // 60 + 2) * 60 + 5 = 3725.
        static int Seconds(string t) => t.Split(':').Aggregate(0, (s, p) => s * 60 + int.Parse(p, System.Globalization.CultureInfo.InvariantCulture));
        // The step names are the keys, so each Note needs its own name; a repeated one throws
        // here.
        var at = seen.ToDictionary(s => s.Step);
        // the countdown runs on while the window is unfocused, and no app-open advertisement comes with the focus
        Assert.InRange(Seconds(at["focused"].Countdown) - Seconds(at["unfocused 3 s"].Countdown), 2, 4);
        // 30 frames make one second, and the countdown text shows whole seconds, so a drop of 0 to
        // 2 is accepted.
        Assert.InRange(Seconds(at["unfocused 3 s"].Countdown) - Seconds(at["focus back"].Countdown), 0, 2);
        Assert.False(at["unfocused 3 s"].Ad || at["focus back"].Ad, "no app-open advertisement on a focus change");
        // minimised, the countdown holds; restored, the app-open advertisement shows and the countdown goes on
        Assert.Equal(at["focus back"].Countdown, at["minimised 3 s"].Countdown);
        Assert.True(at["restored"].Ad, "restoring the window shows the app-open advertisement");
        // 60 frames after the click make two seconds, with one second of tolerance either way.
        Assert.InRange(Seconds(at["restored"].Countdown) - Seconds(at["after the ad"].Countdown), 1, 3);
    }
}
