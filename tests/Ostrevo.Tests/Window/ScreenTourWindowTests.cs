using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;
using Ostrevo.Engine.Desktop;
using Ostrevo.Tests.Table;

namespace Ostrevo.Tests.Window;

/// <summary>
/// One tour of every screen and popup of the game in the window, against the game server: sign-in,
/// the lobby and each of its popups, the store, the wheel, free coins, the shop with its lists open,
/// offers, profile, leaderboard, friends, settings, help, both tables with their popups and each kind
/// of alert. Each screen's picture goes into one folder; each test below asserts one thing every
/// picture must show. The tour runs once for all of them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ScreenTourWindowTests
{
    private readonly WindowFixture _window;
    public ScreenTourWindowTests(WindowFixture window) { _window = window; }

    /// <summary>
    /// Static, as is the task below, because xUnit makes a new instance of the class for each test;
    /// instance fields would start a tour per test.
    /// </summary>
    private static readonly object Once = new();
    /// <summary>
    /// Holds the task and not its result, so that callers who arrive during the tour wait for it
    /// and all of them see the same result or the same exception.
    /// </summary>
    private static Task<TourResult>? _run;

    /// <summary>
    /// What outlives the window: Examined counts what was looked at by kind, summed over the shots,
    /// and Folder goes into failure messages so that a reader can open the pictures.
    /// </summary>
    internal sealed record TourResult(List<string> Shots, List<TourFinding> Findings, Dictionary<string, int> Examined, string Folder);

    /// <summary>The one tour (a tour that failed fails every test with its reason, and is not run again).</summary>
    private Task<TourResult> Tour()
    {
        // The lock covers only the check and the start, not the wait. RunTour is async, so a
        // failure ends up in the stored task instead of leaving the field null, and that is why a
        // failed tour is not started again.
        lock (Once) return _run ??= RunTour();
    }

    // ---- what every picture must show ----

    [WindowFact]
    public async Task The_tour_visits_every_screen_and_leaves_a_picture_of_each_in_one_folder()
    {
        var r = await Tour();
        // These names must match the ones Walk gives to its shots. Pictures that depend on what
        // the server happens to do (friend-request, table-viewers, table-invite, table-bid) are
        // left out. The names profile-rename and table-profile are listed although Walk takes them
        // inside an if, so skipping either one fails here.
        string[] expected =
        {
            "sign-in", "alert-quit", "wheel", "lobby", "settings", "confirm-delete-account", "rules-page", "support-chat",
            "profile", "profile-rename", "profile-picture", "avatar-shop", "store", "watch-a-table", "free-chips", "offer", "leaderboard", "friends",
            "help", "private-table", "sub-game-hint", "shop", "shop-size-list", "shop-colour-list", "toast-share",
            "toast-no-browser", "alert-message", "dialog-info", "practice-setup", "practice-bidding", "practice-score",
            "practice-settings", "table-28", "table-chat", "table-talk", "table-score",
            "table-settings", "table-profile", "alert-leave",
        };
        foreach (var name in expected)
        {
            Assert.Contains(name, r.Shots);
            Assert.True(File.Exists(Path.Combine(r.Folder, name + ".png")), name + ".png is saved in " + r.Folder);
        }
    }

    [WindowFact]
    public async Task Every_button_caption_of_the_game_is_drawn_in_a_colour_that_differs_from_its_background()
    {
        var r = await Tour();
        // A kind that was never counted reads as 0, so this floor keeps the test from passing
        // because nothing was examined. One button seen in ten shots counts ten times.
        Assert.True(r.Examined.GetValueOrDefault(ScreenTour.Caption) > 100, "captions were looked at");
        AssertNone(r, ScreenTour.Caption);
    }

    [WindowFact]
    public async Task Every_dialog_button_caption_is_drawn_in_a_colour_that_differs_from_its_background()
    {
        var r = await Tour();
        // A caption counts here when a node named Dialog stands above its button. LookAtCaptions
        // asks for DropdownList first, so an option of a list inside a dialog counts as a list
        // option instead.
        Assert.True(r.Examined.GetValueOrDefault(ScreenTour.DialogCaption) > 0, "dialog buttons were looked at");
        AssertNone(r, ScreenTour.DialogCaption);
    }

    [WindowFact]
    public async Task Every_option_of_an_open_list_is_readable()
    {
        var r = await Tour();
        Assert.True(r.Examined.GetValueOrDefault(ScreenTour.ListOption) > 0, "open lists were looked at");
        AssertNone(r, ScreenTour.ListOption);
    }

    [WindowFact]
    public async Task Every_downloaded_picture_is_drawn_with_its_own_colours()
    {
        var r = await Tour();
        // Sprites handed to ScreenTour as made by the game are skipped before counting, so this
        // number stays 0 unless some other picture was on show, reachable and at least 20 units
        // wide and high.
        Assert.True(r.Examined.GetValueOrDefault(ScreenTour.Picture) > 0, "downloaded pictures were looked at");
        AssertNone(r, ScreenTour.Picture);
    }

    [WindowFact]
    public async Task No_text_runs_out_of_its_box()
    {
        var r = await Tour();
        // Texts that are blank, hidden, fully transparent, moving, off the screen or scrolled out
        // of their list are not counted.
        Assert.True(r.Examined.GetValueOrDefault(ScreenTour.TextBox) > 300, "texts were looked at");
        AssertNone(r, ScreenTour.TextBox);
    }

    [WindowFact]
    public async Task No_two_controls_meant_to_be_pressed_overlap()
    {
        var r = await Tour();
        // Each shot adds its number of pressable controls, not of pairs. A finding needs a control
        // of which less than 0.3 can be reached by the pointer and another that covers more than 6
        // by 6 units of it.
        Assert.True(r.Examined.GetValueOrDefault(ScreenTour.Overlap) > 100, "controls were looked at");
        AssertNone(r, ScreenTour.Overlap);
    }

    [WindowFact]
    public Task No_text_a_player_reads_at_a_table_is_drawn_smaller_than_the_seat_names() =>
        LookedAtAndNoneFound(ScreenTour.TextSize, 100);

    [WindowFact]
    public Task Nothing_a_player_reads_lies_under_a_notice_or_the_bid_popup_and_the_bid_popup_leaves_the_own_seat_clear() =>
        LookedAtAndNoneFound(ScreenTour.Covered, 20);

    private async Task LookedAtAndNoneFound(string kind, int atLeast)
    {
        var r = await Tour();
        Assert.True(r.Examined.GetValueOrDefault(kind) > atLeast, kind + " looks were made");
        AssertNone(r, kind);
    }

    /// <summary>
    /// The table's moments that a round against the game server's robots reaches only by chance, played
    /// to the table as the server's events and looked at with the tour's looks: a second bid of "29"
    /// with the player's first one still shown, a double and a single hand declared while the cards are
    /// dealt, a round's result with long names, and a chat message with its age.
    /// </summary>
    [WindowFact]
    public void The_tables_scripted_moments_pass_every_look_of_the_tour()
    {
        using var k = new OnlineTableKit();
        var (Shot, tour) = ScriptedTour("tour-scripted", k.F);
        var pi = OnlineTableKit.Seats(0);
        pi[0]!["name"] = "Guest Alexandrina";
        pi[1]!["name"] = "Konstantinos";
        pi[2]!["name"] = "Bartholomew";
        pi[3]!["name"] = "Maximiliana";
        k.F.Answer("GT", OnlineTableKit.Table28(pi, edit: d => d["game"] = "29Cards"));
        k.F.GS._tableInfo.tableName = "29Cards";
        k.F.Step(0.5);

        // "29": the player bids, is outbid and bids again with the first bid still on show
        k.F.Answer("SDC", OnlineTableKit.Sdc(OnlineTableKit.Deal(0, "l-9 c-11 f-7 k-14")));
        k.F.Step(3);
        k.F.Answer("BTS", new JsonObject { ["nt"] = 0, ["lastBid"] = 0, ["timer"] = 15 });
        k.F.Step(1);
        k.Host.Click(BidSelectionUI.Inst!.bid29Buttons[2].Node);
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 0, ["bid"] = 16 });
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 1, ["bid"] = 17 });
        k.F.Answer("BTS", new JsonObject { ["nt"] = 0, ["lastBid"] = 17, ["timer"] = 15 });
        k.F.Step(0.5);
        Assert.True(SceneDump.IsVisible(k.SeatOf(0).bidSelectObj!), "the player's first bid shows in its bubble");
        Shot("table-29-second-bid");
        k.Host.Click(BidSelectionUI.Inst!.ActionButtonsForPass[1]!.Node);
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 0, ["bid"] = 0 });
        k.F.Step(1);

        // a double declared while the rest of the cards are dealt
        k.F.Answer("SDC", OnlineTableKit.Sdc(OnlineTableKit.Deal(0, "l-7 c-8 f-10 k-13")));
        k.F.Step(0.1);
        k.F.Answer("setDouble", new JsonObject { ["si"] = 1, ["doubleCount"] = 2 });
        k.F.Step(0.1);
        Assert.Equal("Dealing the cards.", k.Table.WaitingText);
        Shot("table-double-notice");
        k.F.Step(3);

        // a single hand declared, and the cards dealt under its notice
        k.F.Answer("setSingleHand", new JsonObject { ["singleHand"] = true, ["sidedSi"] = 3, ["singleHandchallengerSi"] = 1 });
        k.F.Answer("SDC", OnlineTableKit.Sdc(OnlineTableKit.Deal(0, "l-8")));
        k.F.Step(0.1);
        Assert.Equal("Dealing the cards.", k.Table.WaitingText);
        Shot("table-single-hand-notice");
        k.F.Step(3);

        // the round's result: both sides' long names and the totals on the table
        k.F.Answer("roundResult", new JsonObject
        {
            ["roundPoints"] = new JsonArray(new JsonArray(
                new JsonObject { ["roundPoints"] = 1, ["totalPoints"] = 6 },
                new JsonObject { ["roundPoints"] = -1, ["totalPoints"] = -4 })),
        });
        k.F.Step(0.5);
        Shot("table-round-result");
        k.F.Step(6);
        Assert.Contains("6", k.Table.totalScoreATxt!.Content);
        Shot("table-totals");

        // a long chat message with its age
        k.Host.Click(k.Table.Node.FindDeep("CustomChat")!);
        k.F.Step(1);
        string minuteAgo = DateTime.UtcNow.AddMinutes(-1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        k.F.Answer("sendCustomMsg", new JsonObject { ["userId"] = "p1", ["msg"] = "Well played, partner! That last trick with the jack was exactly what we needed to make the bid.", ["time"] = minuteAgo, ["pp"] = "" });
        k.F.Answer("sendCustomMsg", new JsonObject { ["userId"] = OnlineTableKit.Me, ["msg"] = "thanks", ["time"] = minuteAgo, ["pp"] = "" });
        k.F.Step(0.5);
        Shot("table-chat-message");

        AssertNoFindings(tour(), 20);
    }

    /// <summary>
    /// Whole practice games of classic and solo with a long name for the player, played through the
    /// player's controls and looked at with the tour's looks at the bidding, the score card and the
    /// win screen.
    /// </summary>
    [WindowFact]
    public void The_practice_tables_moments_pass_every_look_of_the_tour()
    {
        foreach (var v in new[] { Varient.normal, Varient.solo })
        {
            using var k = new Ostrevo.Tests.Practice.Screens.PracticeTableKit(seed: 4);
            k.F.GS._myDetail.username = "Guest Alexandrina";
            var (Shot, tour) = ScriptedTour("tour-practice-" + v, k.F);
            k.Open(v, 10, -10);
            bool bid = false, scored = false;
            for (int i = 0; i < 20000 && k.Host.FindNamed("WinUI") == null; i++)
            {
                if (!bid && (k.Bid.IsOptionOpen && !Tweens.IsTweening(k.Bid.Bid_Option) || k.Bid.IsSelectionOpen && !Tweens.IsTweening(k.Bid.Bid_Selection)))
                {
                    Shot("practice-bidding");
                    bid = true;
                }
                if (!scored && k.Score.IsOpen && k.Score.scoreCanvas.Interactable && k.Score.Resultdeclare)
                {
                    Shot("practice-round-score");
                    scored = true;
                }
                k.Act();
            }
            Assert.True(bid && scored, "the bidding and the round's score were looked at");
            k.Host.Step(1);
            Shot("practice-win");
            AssertNoFindings(tour(), 5);
        }
    }

    /// <summary>A tour of a scene the test steps itself: a shot (drawn in the window and looked at) and the tour so far.</summary>
    private (Action<string> Shot, Func<ScreenTour> Tour) ScriptedTour(string name, GameFixture f)
    {
        var folder = WindowShot.OutputPath(name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var rt = f.Host.Runtime;
        ScreenTour? tour = null;
        void Shot(string shot) => _window.Invoke(host =>
        {
            host.Runtime = rt;
            tour ??= new ScreenTour(host, rt, new ScriptedInput(), folder,
                GameArt.All().Values.Concat(CardArt.FaceNames.Select(n => CardArt.Get(n)!)).Concat(f.GS.AvatarList.OfType<Sprite>()));
            tour.Shot(shot);
        });
        return (Shot, () => tour ?? throw new InvalidOperationException("no shot was taken"));
    }

    private static void AssertNoFindings(ScreenTour tour, int covers)
    {
        var found = tour.Findings.Select(f => f.Kind + ": " + f).ToList();
        Assert.True(found.Count == 0, "faults:\n" + string.Join("\n", found));
        Assert.True(tour.Examined.GetValueOrDefault(ScreenTour.TextSize) > 50 && tour.Examined.GetValueOrDefault(ScreenTour.Covered) >= covers,
            "table texts, notices and bid panels were looked at");
    }

    private static void AssertNone(TourResult r, string kind)
    {
        // The text of a finding begins with its shot, so Distinct merges repeats within one
        // picture, while the same fault in two pictures stays as two lines.
        var found = r.Findings.Where(f => f.Kind == kind).Select(f => f.ToString()).Distinct().ToList();
        Assert.True(found.Count == 0, kind + " faults (pictures in " + r.Folder + "):\n" + string.Join("\n", found));
    }

    // ---- the tour ----

    /// <summary>Finds no program: nothing leaves the test for a browser, and the game says so.</summary>
    private sealed class NoPrograms : IProcessRunner
    {
        /// <summary>
        /// Together with the two members below, this answers each request as failed without
        /// starting a process, so the tour can press controls that would open a browser.
        /// </summary>
        public string? Find(string program) => null;
        public bool Launch(string program, IReadOnlyList<string> args) => false;
        public Task<ProcessOutcome> RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel = default) =>
            Task.FromResult(new ProcessOutcome(127, ""));
    }

    private async Task<TourResult> RunTour()
    {
        // the game server's robots and countdowns quickened, so the deal comes soon
        var server = await TestServer.StartGameServerAsync("--pace", "0.2", "--robot-delay-ms", "150");
        await using var _ = server;
        var folder = WindowShot.OutputPath("tour");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-tour").FullName;
        GameScene.ResetStatics();
        try
        {
            var tour = _window.Invoke(host =>
            {
                var before = host.RawInput;
                var input = new ScriptedInput();
                host.RawInput = input;
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false, Processes = new NoPrograms() });
                var rt = new Runtime(desktop.Services);
                desktop.Bind(rt);
                host.Runtime = rt;
                var settings = GameSettings.Load(null, new Dictionary<string, string> { ["ServerLocal"] = server.BaseUrl, ["ServerType"] = "Local" }, _ => null);
                var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
                var made = GameArt.All().Values.Concat(CardArt.FaceNames.Select(n => CardArt.Get(n)!)).Concat(scene.GS.AvatarList.OfType<Sprite>());
                var t = new ScreenTour(host, rt, input, folder, made);
                try
                {
                    Walk(t, scene, server);
                    return t;
                }
                finally
                {
                    host.RawInput = before;
                    scene.Socket.OnApplicationQuit();
                    foreach (var c in rt.Root.Children.ToArray()) c.Destroy();
                }
            });
            return new TourResult(tour.Shots, tour.Findings, tour.Examined, folder);
        }
        finally
        {
            GameScene.ResetStatics();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A failed Assert here ends the tour and so fails every test that awaits it. A wait without
    /// Assert lets the walk go on, but Press does not wait and finds only a control the pointer can
    /// reach, so a popup left open tends to show up as a failure at the next asserted press.
    /// </summary>
    private static void Walk(ScreenTour t, GameSceneRefs scene, TestServer server)
    {
        var gs = scene.GS;

        // ---- sign-in ----
        Assert.True(t.Until(() => gs.currentState == UIState.Login && PreLoader.Inst is { IsShown: false }, 30), "the sign-in screen shows");
        t.Shot("sign-in");
        t.Escape();
        Assert.True(AlertUI.Inst!.IsOpen, "Escape asks to quit");
        t.Shot("alert-quit");
        t.Escape();
        t.Settle();
        Assert.False(AlertUI.Inst.IsOpen, "Escape answers the quit question with No");

        Assert.True(t.Press("guest"), "the guest button shows");
        Assert.True(t.Until(() => gs.currentState == UIState.Dashboard && gs._myDetail.username.Length > 0, 30), "the guest reaches the lobby");
        var lobby = DashboardUI.Inst!;

        // ---- the wheel a first sign-in brings (or the lobby's own when none came) ----
        t.Until(() => DailyBonusUI.Inst != null, 3);
        if (DailyBonusUI.Inst == null) gs.dailyBonus!.Instantiate(lobby.Node);
        t.Shot("wheel");
        t.Escape();
        Assert.True(t.Until(() => DailyBonusUI.Inst == null, 5), "Escape closes the wheel as its skip does");
        t.Shot("lobby");

        // ---- settings and what opens from them ----
        Assert.True(t.Press("setting"));
        t.Shot("settings");
        Assert.True(t.Press("deleteAccount"));
        Assert.True(t.Until(() => DialogOverlay.OpenCount(scene.GS.Runtime) > 0, 3), "deleting asks first");
        t.Shot("confirm-delete-account");
        t.Escape();
        Assert.True(t.Until(() => DialogOverlay.OpenCount(scene.GS.Runtime) == 0, 3), "Escape answers No");
        // Still in the lobby: answering No has not signed the player out.
        Assert.Equal(UIState.Dashboard, gs.currentState);

        Assert.True(t.Press("rules"));
        t.Until(() => WebViewUI.Inst != null, 5);
        // A condition that never holds turns Until into a plain pause: it runs frames for the
        // given real time, then returns false, which is ignored here.
        t.Until(() => false, 1.0); // the page's text arrives over HTTP
        t.Shot("rules-page");
        t.Escape();
        t.Until(() => WebViewUI.Inst == null, 3);

        Assert.True(t.Press("feedback"));
        t.Until(() => FeedbackUI.Inst != null, 3);
        t.Until(() => false, 0.5);
        t.Shot("support-chat");
        t.Escape();
        t.Until(() => FeedbackUI.Inst == null, 3);
        // The Escape before this one closed only the chat. The settings stayed open beneath it, as
        // they did under the rules page, and take this one.
        t.Escape();
        Assert.True(t.Until(() => !SettingUI.Inst!.IsOpen, 3), "Escape closes the settings");

        // ---- profile: rename and picture chooser ----
        Assert.True(t.Press("profile"));
        Assert.True(t.Until(() => ProfileUI.Inst != null, 5), "the own profile opens");
        t.Until(() => false, 0.3);
        t.Shot("profile");
        if (t.Press("editname"))
        {
            t.Type(" the Second");
            t.Shot("profile-rename");
            Assert.False(ProfileUI.Inst!.txt_ProfileName!.Node.ActiveInHierarchy, "the old name is not drawn under the text being typed");
        }
        Assert.True(t.Press("updatepicture"));
        t.Shot("profile-picture");
        Assert.Null(ProfileUI.Inst!.Node.FindDeep("Camera"));
        t.Escape();
        t.Settle();
        Assert.NotNull(ProfileUI.Inst); // the chooser closed, not the profile
        OpenAndClose(t, "avatar", "avatar-shop", () => AvatarUI.Inst != null);
        Assert.NotNull(ProfileUI.Inst); // the avatar shop closed, not the profile under it
        t.Escape();
        Assert.True(t.Until(() => ProfileUI.Inst == null, 3));

        // ---- store, free coins, offer, leaderboard, friends, help ----
        OpenAndClose(t, "store", "store", () => StoreUI.Inst!.IsOpen);
        OpenAndClose(t, "freechips", "free-chips", () => FreeChips.Inst != null);
        OpenAndClose(t, "shopoffer", "offer", () => OfferUI.Inst != null);
        Assert.True(t.Press("leaderboard"));
        // The board or a dialog ends the wait, and the picture is named leaderboard in both cases;
        // the wait after Escape therefore asks for both to be gone. The friends step works the
        // same way.
        t.Until(() => LeaderboardUI.Inst != null || DialogOverlay.OpenCount(gs.Runtime) > 0, 5);
        t.Until(() => false, 0.5);
        t.Shot("leaderboard");
        t.Escape();
        t.Until(() => LeaderboardUI.Inst == null && DialogOverlay.OpenCount(gs.Runtime) == 0, 3);
        Assert.True(t.Press("buddies"));
        t.Until(() => BuddiesUI.Inst != null || DialogOverlay.OpenCount(gs.Runtime) > 0, 5);
        t.Shot("friends");
        t.Escape();
        t.Until(() => BuddiesUI.Inst == null && DialogOverlay.OpenCount(gs.Runtime) == 0, 3);
        // the game server has a robot ask a new player to be friends once the list was opened
        if (t.Until(() => t.Control("declinebuddyreq") != null, 5))
        {
            t.Shot("friend-request");
            Assert.True(t.Press("declinebuddyreq"));
            t.Until(() => t.Control("declinebuddyreq") == null, 3);
        }
        Assert.True(t.Press("help"));
        t.Until(() => WebViewUI.Inst != null || HelpUI.Inst != null, 5);
        t.Until(() => false, 0.8);
        t.Shot("help");
        t.Escape();
        t.Until(() => WebViewUI.Inst == null && HelpUI.Inst == null, 3);
        OpenAndClose(t, "PRIVATE", "private-table", () => t.Control("close") != null && PrivateTablesOpen(lobby));
        OpenAndClose(t, "spectate", "watch-a-table", () => SpectateUI.Inst != null);
        OpenAndClose(t, "plus", "sub-game-hint", () => lobby.Node.Children.Any(c => c.Get<VariationHintUI>() is { IsDestroyed: false }));

        // ---- the merchandise shop: the server pushes its catalogue; when the game server has none yet,
        // a catalogue with pictures on the same server goes through the same answer handling ----
        t.Until(() => ShopUI.Inst != null, 0.5);
        if (ShopUI.Inst == null) gs.SocketHandler_OnSocketResponse(SampleShop(server.BaseUrl));
        Assert.True(t.Until(() => ShopUI.Inst != null, 3), "the shop opens");
        t.Until(() => false, 1.0); // its pictures download
        t.Shot("shop");
        // The order is that of the node tree: the first visible list is taken as size, the second
        // as colour. If the shop's layout swaps them, the two pictures carry each other's names.
        var lists = ShopUI.Inst!.Node.Descendants().Select(n => n.Get<Dropdown>()).OfType<Dropdown>().Where(d => SceneDump.IsVisible(d.Node)).ToList();
        Assert.True(lists.Count >= 2, "the shop's size and colour lists show");
        // Clicked by its node, because Press looks for a Button by key and these are Dropdown
        // components.
        t.Click(lists[0].Node);
        Assert.True(lists[0].IsOpen, "the size list opens");
        t.Shot("shop-size-list");
        t.Escape();
        Assert.False(lists[0].IsOpen, "Escape closes the open list first");
        Assert.NotNull(ShopUI.Inst);
        t.Click(lists[1].Node);
        t.Shot("shop-colour-list");
        t.Escape();
        // The first Escape closes the colour list and this one the shop.
        t.Escape();
        Assert.True(t.Until(() => ShopUI.Inst == null, 3), "Escape closes the shop");

        // ---- toasts and alerts ----
        Assert.True(t.Press("share"));
        t.Shot("toast-share");
        // Lets the first toast pass before the next one. Until counts real time while each frame
        // moves the game by 1/30 s, so game time can run well ahead: at 5 ms a frame, 2.5 s makes
        // 500 frames, or about 16.7 s in the game.
        t.Until(() => false, 2.5);
        Assert.True(t.Press("rate"));
        t.Shot("toast-no-browser");
        t.Until(() => false, 3.6);
        // Handed straight to the answer handler, so the error message appears without a purchase
        // being sent to the server.
        gs.SocketHandler_OnSocketResponse(new JsonObject { ["en"] = "buyShopItem", ["status"] = "error", ["message"] = "Transaction Failed" });
        t.Shot("alert-message");
        t.Escape();
        Assert.True(t.Until(() => !AlertUI.Inst!.IsOpen, 3), "Escape closes the message as its OK does");
        gs.OnDialogInfo("Alert", "Offer not available", "Close");
        t.Shot("dialog-info");
        t.Escape();
        Assert.True(t.Until(() => DialogOverlay.OpenCount(gs.Runtime) == 0, 3));

        // ---- the practice table ----
        Assert.True(t.Press("practice"));
        Assert.True(t.Until(() => P_PracticeTable.Inst != null, 3));
        t.Shot("practice-setup");
        Assert.True(t.Press("create"));
        Assert.True(t.Until(() => P_BidSelectUI.Inst is { } b && (b.IsOptionOpen || b.IsSelectionOpen), 20), "the practice bidding opens");
        t.Shot("practice-bidding");
        var bidding = P_BidSelectUI.Inst!;
        // The panel that is not open: Bid_Selection while the options show, otherwise Bid_Option.
        // ShowsOnScreen widens its bounds by 4 units on each side, so a panel resting 3 units past
        // the edge still counts as showing, and one 4 units past it does not.
        var waiting = bidding.IsOptionOpen ? bidding.Bid_Selection : bidding.Bid_Option;
        Assert.False(ScreenTour.ShowsOnScreen(waiting), "the bid panel waiting beside the screen shows no part of itself");
        Assert.True(t.Press("score"));
        t.Shot("practice-score");
        t.Escape();
        t.Settle();
        Assert.True(t.Press("setting"));
        t.Shot("practice-settings");
        t.Escape();
        t.Settle();
        Assert.True(t.Press("back"));
        t.Settle();
        // Going back may or may not ask first, so the question is answered only when it is there.
        // The wait below is not asserted; the press of the 28 button then proves that the lobby is
        // back.
        if (AlertUI.Inst!.IsOpen) t.Press("leave");
        t.Until(() => P_PlayUI.Inst == null && gs.currentState == UIState.Dashboard, 5);

        // ---- the online table of 28 ----
        Assert.True(t.Press("28Cards"), "the lobby's 28 button takes the press");
        Assert.True(t.Until(() => PlayUI.Inst is { } table && table.UserCards.Count >= 4, 40), "the first deal reaches the hand");
        t.Shot("table-28");
        // Any reachable close control counts as open here, so the bare table must show none;
        // otherwise the condition would hold before the chat appears and still hold after Escape.
        OpenAndClose(t, "chat", "table-chat", () => t.Control("close") != null);
        OpenAndClose(t, "customChat", "table-talk", () => t.Control("close") != null);
        // the bid strip covers the viewers' button while the player bids: the list is seen when it can be reached
        if (t.Control("viewer") != null) OpenAndClose(t, "viewer", "table-viewers", () => t.Control("close") != null);
        Assert.True(t.Press("score"));
        t.Shot("table-score");
        // the round's points show once a round has been played; Escape closes them as their continue does
        if (PlayUI.Inst!.normalScore is { } points && SceneDump.IsVisible(points.Node))
        {
            t.Escape();
            Assert.True(t.Until(() => !SceneDump.IsVisible(points.Node), 3));
        }
        OpenAndClose(t, "setting", "table-settings", () => SettingUI.Inst!.IsOpen);
        if (t.Control("invite") != null)
        {
            // the friends to invite, or the server's word that it has none to offer yet
            Assert.True(t.Press("invite"));
            if (t.Until(() => InviteUI.Inst != null || AlertUI.Inst!.IsOpen, 5))
            {
                t.Shot("table-invite");
                t.Escape();
                Assert.True(t.Until(() => InviteUI.Inst == null && !AlertUI.Inst!.IsOpen, 5), "Escape closes the invitation list");
                t.Settle();
            }
        }
        // Null when no other player is seated; the profile picture is then not taken, and the test
        // of expected names reports it.
        var robot = PlayUI.Inst!.playersData.FirstOrDefault(p => !p.isLocalUser);
        if (robot != null)
        {
            t.Click(robot.Node);
            if (t.Until(() => ProfileUI.Inst != null, 5))
            {
                t.Shot("table-profile");
                t.Escape();
                t.Until(() => ProfileUI.Inst == null, 3);
            }
        }
        // The panel can exist while it is scaled down, so its scale decides whether it shows. The
        // picture is optional, as the player's turn to bid may not come within 15 seconds.
        if (t.Until(() => BidSelectionUI.Inst is { } bid && bid.Node.Scale.X > 0.5f, 15)) t.Shot("table-bid");
        // Escape does what the table's back button does, and that button rests while the cards are dealt
        Assert.True(t.Until(() => PlayUI.Inst!.backBtn!.Interactable, 15), "the table's back button can be pressed");
        t.Escape();
        Assert.True(t.Until(() => AlertUI.Inst!.IsOpen, 3), "Escape on the table asks to leave");
        t.Shot("alert-leave");
        Assert.True(t.Press("leave"));
        Assert.True(t.Until(() => gs.currentState == UIState.Dashboard, 15), "leaving the table opens the lobby");
    }

    /// <summary>
    /// A child already marked destroyed does not count, so the wait for closing can end even if it
    /// is still listed under the lobby.
    /// </summary>
    private static bool PrivateTablesOpen(DashboardUI lobby) =>
        lobby.Node.Children.Any(c => c.Name is "Games" && !c.IsDestroyed);

    /// <summary>Presses a control, waits for what it opens, takes the picture and closes it with Escape.</summary>
    private static void OpenAndClose(ScreenTour t, string key, string shot, Func<bool> open)
    {
        Assert.True(t.Press(key), "a control \"" + key + "\" shows");
        Assert.True(t.Until(open, 5), shot + " opens");
        t.Shot(shot);
        t.Escape();
        // The same condition serves for opening and closing, so it must be false before the press
        // and turn false again after Escape.
        Assert.True(t.Until(() => !open(), 5), "Escape closes " + shot);
        // Lets the closing motion end, since the next Press fails at once if something still
        // covers its control.
        t.Settle();
    }

    /// <summary>A catalogue of two items whose pictures the same server serves.</summary>
    private static JsonObject SampleShop(string baseUrl)
    {
        // Builds one catalogue entry with the front picture first and the back second. For "tee"
        // the front is baseUrl followed by images/tee-front.png?w=400&h=400, so baseUrl has to end
        // with a slash.
        JsonObject Item(string id, string text, int chips, int rdp, string colourArg) => new()
        {
            ["_id"] = id, ["description"] = text, ["chip_price"] = chips, ["rdp_price"] = rdp,
            ["image"] = new JsonArray(baseUrl + "images/" + id + "-front.png?w=400&h=400" + colourArg, baseUrl + "images/" + id + "-back.png?w=400&h=400"),
            ["size"] = new JsonArray("S", "M", "L", "XL"),
            ["colors"] = new JsonArray("#d03030", "#2050c0", "#20a050"),
        };
        // Has the same outer fields as the buyShopItem message in Walk, en for the kind of answer
        // and status for its outcome, because both go through the same handler.
        return new JsonObject
        {
            ["en"] = "shopList", ["status"] = "success",
            ["data"] = new JsonObject { ["shopDetails"] = new JsonArray(Item("tee", "Ostrevo T-shirt, cotton", 25000, 120, ""), Item("cap", "Ostrevo cap", 15000, 80, "")) },
        };
    }
}
