/*
 * Plays the game in a real window with scripted clicks, then compares what the screen shows with
 * the server's balances and the stored preferences. Start boots a game on the fixture's host, Run
 * advances frames, waits, clicks and takes pictures, and Stop takes the game down again. The long
 * test does this twice against one server and one test store file but with separate data folders,
 * so a purchase from the first run can be restored in the second. The short test boots without a
 * server or test store. Window work happens inside the fixture's Invoke; pictures and values are
 * carried out of it to be saved and asserted. Static scene state outlives a runtime, so it is
 * reset around the runs.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Window;

/// <summary>
/// The platform stand-ins in test mode, in a real window against the game server, driven through the
/// player's own clicks: the consent form, the daily wheel with its bought second spin, the settings'
/// account rows, buying remove-ads, and restoring it on a fresh data folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlatformWindowTests
{
    private readonly WindowFixture _window;
    public PlatformWindowTests(WindowFixture window) { _window = window; }

    /// <summary>One game run in the window: its scene, the scripted mouse and the pictures taken.</summary>
    internal sealed class Run
    {
        public required RaylibHost Host;
        public required Runtime Rt;
        public required GameSceneRefs Scene;
        public required ScriptedInput Mouse;
        /// <summary>
        /// Pictures stay in memory during the run, in the order taken, and are saved by the test
        /// once Invoke has returned.
        /// </summary>
        public readonly List<(string Name, WindowShot Shot)> Shots = new();

        public void Frames(int n, double dt = 1.0 / 30)
        {
            // The host consumes the mouse state first and the script moves on afterwards. Click
            // raises MousePressed and MouseReleased without lowering them, leaving that to
            // NextFrame, so the two calls must stay paired and in this order.
            for (int i = 0; i < n; i++) { Host.Frame(dt); Mouse.NextFrame(); }
        }

        /// <summary>Runs frames until the condition holds (bounded; the network answers in its own time).</summary>
        public void Until(Func<bool> condition, string what, double seconds = 20, double dt = 1.0 / 30)
        {
            // The limit is measured in real time, while dt is game time. The condition is tested
            // before the first frame, so one that already holds costs no frames.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "waited in vain for " + what);
                Frames(1, dt);
                // A short pause leaves the network time to deliver between frames instead of
                // spinning through them.
                Thread.Sleep(2);
            }
        }

        /// <summary>A press and release of the mouse over the middle of a node, as the player clicks it.</summary>
        public void Click(Node node)
        {
            Assert.True(SceneDump.IsVisible(node), node.Path + " is visible before it is clicked");
            // A node that is still sliding or growing would have left the point aimed at by the
            // time the press arrives, so its position is read only once it rests.
            NodeTree.WaitStill(node, () => Frames(1));
            var centre = node.LocalToWorld(node.LocalRect.Center);
            // The centre is in scene coordinates, whereas raw input takes window coordinates; the
            // letterbox converts between them.
            Mouse.MousePosition = Host.Letterbox.ToWindow(centre);
            Frames(1);
            // The pointer has already rested on the node for one frame. Press and release then get
            // a frame each, so the game sees two separate changes of the button's state.
            Mouse.MousePressed = Mouse.MouseDown = true;
            Frames(1);
            Mouse.MouseDown = false;
            Mouse.MouseReleased = true;
            Frames(1);
        }

        /// <summary>The visible button with a key (every screen's buttons carry the key they pass).</summary>
        // (a popup put away at a hundredth of its size, the chip store or the settings, offers no control)
        public Node? Key(string key) =>
            Rt.Root.Descendants().FirstOrDefault(n => n.Get<Button>() is { } b && b.Key == key && SceneDump.IsVisible(n)
                                                      && Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds.W > 4);

        /// <summary>
        /// Waits up to Until's default 20 seconds for a visible button with this key, then clicks
        /// it. The condition stores the node it found, so the click goes to that same node without
        /// a second lookup.
        /// </summary>
        public Node Press(string key, string what)
        {
            Node? node = null;
            Until(() => (node = Key(key)) != null, what);
            Click(node!);
            return node!;
        }

        public WindowShot Shot(string name)
        {
            // Two more frames let the latest change reach the screen before the pixels are read.
            // The picture has the host's virtual size, so scene positions can be used on it
            // directly.
            Frames(2);
            var shot = new WindowShot(Host.VirtualWidth, Host.VirtualHeight, Host.ReadPixels(), Rt);
            Shots.Add((name, shot));
            return shot;
        }

        /// <summary>Closing the wheel may roll an interstitial: the player skips the test advertisement.</summary>
        public bool SkipAdvertisement(string? shot = null)
        {
            // Gives an advertisement five frames to appear. False means that none did, which a
            // caller may ignore or assert on.
            Frames(5);
            var ad = Rt.Root.Descendants().FirstOrDefault(n => n.Name == TestAdNetwork.PanelName && SceneDump.IsVisible(n));
            if (ad == null) return false;
            if (shot != null) Shot(shot);
            // The advertiser's area is clicked first to prove that this leaves the advertisement
            // open; only then is it skipped.
            Click(ad.Find("Panel/Advertiser")!);
            Assert.False(ad.IsDestroyed, "a click leaves the advertisement on screen");
            Click(ad.Find("Panel/Skip")!);
            Frames(5);
            return true;
        }

        /// <summary>
        /// Searches the scene afresh on each read and gives null while no dialog is visible, so it
        /// can serve as a waiting condition.
        /// </summary>
        public Node? Dialog => Rt.Root.Descendants().FirstOrDefault(n => n.Name == "Dialog" && SceneDump.IsVisible(n));
        /// <summary>
        /// Falls back to an empty string when the dialog, its message node or the text is missing.
        /// </summary>
        public string DialogText => Dialog?.FindDeep("Message")?.Get<Text>()?.PlainText ?? "";
    }

    /// <summary>
    /// Boots a game in test mode on the given host. The runtime is bound to the services and set on
    /// the host before GameBoot.Start runs. Each call needs a matching Stop, because the host and
    /// its input are shared with later tests.
    /// </summary>
    internal static Run Start(RaylibHost host, DesktopServices desktop, string serverUrl, string storeFile)
    {
        var rt = new Runtime(desktop.Services);
        desktop.Bind(rt);
        host.Runtime = rt;
        var mouse = new ScriptedInput();
        host.RawInput = mouse;
        // ConsentAndSignIn presses no login button, so the guest session has to be in the
        // preferences before the game boots.
        desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
        // The server address must end in a slash, since "ping" is appended to it directly. The
        // store file is passed separately from the data folder, which lets two runs with different
        // folders share the same purchases.
        var settings = GameSettings.Load(null, new Dictionary<string, string>
        {
            ["ServerLocal"] = serverUrl, ["ServerType"] = "Local", ["InternetCheckUrl"] = serverUrl + "ping",
            ["PlatformTestMode"] = "1", ["PlatformTestStore"] = storeFile,
        }, _ => null);
        var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
        return new Run { Host = host, Rt = rt, Scene = scene, Mouse = mouse };
    }

    internal static void Stop(Run run)
    {
        // The socket is closed while the scene still exists, and the nodes go afterwards.
        run.Scene.Socket.OnApplicationQuit();
        // Destroying a child can change the list being walked, so the loop runs over a copy.
        foreach (var c in run.Rt.Root.Children.ToArray()) c.Destroy();
        // The host outlives this run, so the scripted mouse is replaced by real input again.
        run.Host.RawInput = new RaylibRawInput();
    }

    /// <summary>Consent, sign-in as a guest, and the lobby with the daily wheel over it.</summary>
    internal static void ConsentAndSignIn(Run run, bool shootConsent)
    {
        run.Until(() => run.Key("consent") != null, "the consent form");
        if (shootConsent) run.Shot("consent-form.png");
        // The field is null until consent is given, so this check and the one after the press
        // together show that the button is what starts the advertisements.
        Assert.Null(AdmobAdManagar._isInitialized);
        run.Press("consent", "the consent button");
        Assert.True(AdmobAdManagar._isInitialized != null, "AdMob starts once consent is given");
        // The dashboard state alone is not enough: the username shows that the player's details
        // have arrived too, and Balances later relies on them.
        run.Until(() => run.Scene.GS.currentState == UIState.Dashboard && run.Scene.GS._myDetail.username.Length > 0, "the lobby", 30);
        run.Until(() => SpinWheel.Inst != null && run.Scene.GS.ChipsStoreData.Count > 0, "the daily wheel and the chip packs");
        // Sixty frames of 1/30 second let the lobby and the wheel settle for two seconds of game
        // time.
        run.Frames(60);
    }

    private static WindowShot Saved(Run run, string name) => run.Shots.Single(s => s.Name == name).Shot;

    /// <summary>After a road through the wheel: the lobby's balance, its text, and the server's balance.</summary>
    private static (string Road, long Lobby, string Shown, long Server) Balances(Run run, TestServer server, string road)
    {
        // One second of game time lets the lobby's text catch up with the stored balance before
        // both are read.
        run.Frames(30);
        var gs = run.Scene.GS;
        // Collects the three balances without comparing them. A missing dashboard gives an empty
        // text, which fails later against the formatted server balance.
        return (road, gs._myDetail.chips, DashboardUI.Inst?._userChip?.PlainText ?? "", ServerBalance.Of(server, gs._myDetail._id));
    }

    [WindowFact]
    public async Task Consent_the_priced_second_spin_the_settings_rows_and_remove_ads_bought_then_restored_on_a_fresh_data_folder()
    {
        await using var server = await TestServer.StartGameServerAsync();
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-platform").FullName;
        var freshDir = Directory.CreateTempSubdirectory("ostrevo-window-platform-fresh").FullName;
        // The store file gets a folder of its own, outside both data folders, so the second run
        // starts with empty preferences but the same purchases.
        var storeFile = Path.Combine(Directory.CreateTempSubdirectory("ostrevo-window-test-store").FullName, "owned.json");
        GameScene.ResetStatics();
        var shots = new List<(string, WindowShot)>();
        var balances = new List<(string Road, long Lobby, string Shown, long Server)>();
        string packMessage = "";
        try
        {
            var (spinPrice, totals, rows, removed, restored, wheelColours) = _window.Invoke(host =>
            {
                string price;
                (string Wheel, string Total) firstTotals, secondTotals;
                bool[] accountRows;
                string adsAfterBuy, adsAfterRestore;
                List<Color> sectorColours;
                using (var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false }))
                {
                    var run = Start(host, desktop, server.BaseUrl, storeFile);
                    try
                    {
                        ConsentAndSignIn(run, shootConsent: true);
                        var popup = DailyBonusUI.Inst!;
                        var wheel = SpinWheel.Inst!;

                        // the daily spin, then the bought one
                        run.Press("spin", "the spin button");
                        // The wheel stopping is not the end of the spin: the collect button
                        // becomes usable later, once the prize is counted up. Larger steps of 1/20
                        // second shorten the wait.
                        run.Until(() => !wheel.IsTurning && popup.collectBtn!.Interactable, "the daily prize counted up", 30, 1.0 / 20);
                        // Both texts are read now because the second spin overwrites them.
                        firstTotals = (popup.wheelBonusTxt!.PlainText, popup.totalBonusTxt!.PlainText);
                        // The paid offer fades in, so its price and the picture wait until it is
                        // almost opaque.
                        run.Until(() => popup.options!.Get<CanvasGroup>()!.Alpha > 0.99f, "the paid spin offered");
                        price = popup._freeSpinPriceTxt!.PlainText;
                        var priced = run.Shot("wheel-spin-again-price.png");
                        sectorColours = Enumerable.Range(0, SpinWheel.Sectors).Select(i =>
                        {
                            // half way out along sector i's middle, on the wheel as it stands
                            var face = wheel.wheel!;
                            // With y growing downwards, a middle of 0 degrees becomes 90 and gives
                            // the offset (200, 0), right of the centre; 90 degrees becomes 180 and
                            // gives (0, 200), straight below. LocalToWorld then adds the wheel's
                            // present rotation, so sector i is sampled wherever it stopped.
                            float a = (SpinWheel.SectorMiddleDeg(i) + 90f) * MathF.PI / 180f;
                            var local = face.LocalRect.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 200f;
                            var p = face.LocalToWorld(local);
                            return priced.At(p.X, p.Y);
                        }).ToList();

                        run.Press("purchase", "the spin-again button");
                        run.Press("complete", "the test purchase's complete button");
                        // Completing the purchase does not itself allow a spin; the button opens
                        // up with the server's answer, so pressing earlier would do nothing.
                        run.Until(() => wheel.spinBTN.Interactable, "the server's answer enabling the spin");
                        run.Frames(30);
                        run.Press("spin", "the spin button again");
                        run.Until(() => !wheel.IsTurning, "the bought spin", 30, 1.0 / 20);
                        // Ninety frames of 1/20 second give the total 4.5 seconds of game time to
                        // finish counting before it is read.
                        run.Frames(90, 1.0 / 20);
                        secondTotals = (popup.wheelBonusTxt!.PlainText, popup.totalBonusTxt!.PlainText);
                        run.Shot("wheel-second-spin-total.png");
                        run.Press("collect", "the collect button");
                        run.Until(() => DailyBonusUI.Inst == null, "the wheel closed", 10, 1.0 / 20);
                        // Whether an advertisement follows is left to chance in this run, so the
                        // result is ignored and either outcome continues.
                        run.SkipAdvertisement();
                        balances.Add(Balances(run, server, "daily spin, bought spin, collect"));
                        run.Shot("lobby-after-wheel.png");

                        // the settings' rows, then remove-ads bought in the test store
                        run.Press("setting", "the lobby's settings button");
                        run.Frames(30);
                        var settings = SettingUI.Inst!;
                        // A row that is null counts as not shown, which keeps the array in step
                        // with the expected list.
                        accountRows = settings.accountLoginRow.Select(r => r != null && SceneDump.IsVisible(r)).ToArray();
                        run.Shot("settings-rows.png");
                        run.Press("removeads", "the remove-ads button");
                        run.Until(() => run.Key("complete") != null, "the test purchase");
                        run.Shot("remove-ads-test-purchase.png");
                        run.Press("complete", "the test purchase's complete button");
                        run.Until(() => run.Dialog != null, "the server's answer", 20);
                        run.Shot("remove-ads-bought.png");
                        // Preference and message are joined into one string, for example "NO / "
                        // and the text, so a single comparison checks both. An unset preference
                        // reads as "YES".
                        adsAfterBuy = desktop.Services.Preferences.GetString("ADS", "YES") + " / " + run.DialogText;
                        run.Click(run.Dialog!.Descendants().First(n => n.Get<Button>()?.Key == "ok"));

                        // a chip pack from the chip store: the server's message, then its balance in the lobby
                        run.Frames(30);
                        run.Press("close", "the settings' close button");
                        run.Frames(30);
                        run.Press("store", "the lobby's store button");
                        run.Until(() => StoreUI.Inst?.IsOpen == true, "the chip store");
                        run.Frames(30);
                        run.Press("buy", "a pack's buy button");
                        run.Press("complete", "the test purchase's complete button");
                        run.Until(() => AlertUI.Inst?.IsOpen == true, "the server's answer to the purchase", 20);
                        // The message is read while the alert is open, since the next click closes
                        // it.
                        packMessage = AlertUI.Inst!.Msg!.PlainText;
                        run.Shot("store-pack-bought.png");
                        // The alert's leave form has a close button as well, so only a visible one
                        // will do.
                        run.Click(AlertUI.Inst.Node.Descendants().First(n => n.Get<Button>()?.Key == "close" && SceneDump.IsVisible(n)));
                        balances.Add(Balances(run, server, "a chip pack bought"));
                    }
                    finally
                    {
                        // The pictures are copied out before the run is stopped, and both happen
                        // even when a step above throws.
                        shots.AddRange(run.Shots);
                        Stop(run);
                    }
                }

                // a fresh data folder: the test store hands remove-ads back, and restore applies it
                GameScene.ResetStatics();
                using (var desktop = DesktopServices.Create(freshDir, options: new DesktopOptions { Echo = false }))
                {
                    var run = Start(host, desktop, server.BaseUrl, storeFile);
                    try
                    {
                        ConsentAndSignIn(run, shootConsent: false);
                        // this time the skip's roll brings the interstitial, which the player clicks and skips
                        DailyBonusUI.Inst!.Rng = new Ostrevo.Tests.Practice.FixedRandom(0);
                        run.Press("skip", "the wheel's skip button");
                        run.Until(() => DailyBonusUI.Inst == null, "the wheel closed");
                        Assert.True(run.SkipAdvertisement("test-interstitial.png"), "the skip's interstitial showed");
                        balances.Add(Balances(run, server, "skip"));
                        run.Shot("lobby-after-skip.png");
                        // Remove-ads is not yet applied in the fresh folder, although the store
                        // file already holds the purchase. This makes the later "NO" the work of
                        // the restore button and not of the start.
                        Assert.Equal("YES", desktop.Services.Preferences.GetString("ADS", "YES"));
                        run.Press("setting", "the lobby's settings button");
                        run.Frames(30);
                        run.Press("restore", "the restore button");
                        run.Until(() => run.Dialog != null, "the restore's answer");
                        run.Shot("restore-fresh-folder.png");
                        adsAfterRestore = desktop.Services.Preferences.GetString("ADS", "YES") + " / " + run.DialogText;
                    }
                    finally
                    {
                        shots.AddRange(run.Shots);
                        Stop(run);
                    }
                }
                return (price, (firstTotals, secondTotals), accountRows, adsAfterBuy, adsAfterRestore, sectorColours);
            });
            // Pictures are written before the first assertion below, so they are there to look at
            // when one of those fails.
            foreach (var (name, shot) in shots) shot.Save(WindowShot.OutputPath(name));

            // after every road through the wheel and the store the lobby shows the server's balance
            Assert.Equal(3, balances.Count);
            Assert.StartsWith("Purchase successful! ", packMessage);
            // The road stands on both sides of the comparison only so that a failure names it.
            foreach (var (road, lobby, shown, onServer) in balances)
                Assert.Equal((road, onServer, GS.FormatNumber(onServer)), (road, lobby, shown));
            Assert.Equal("$ 0.99", spinPrice);
            // the total after the bought spin is the first prize plus the second
            var (first, second) = totals;
            // The texts carry thousands separators: "1,250" becomes 1250.
            long Parse(string t) => long.Parse(t.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(first.Wheel, first.Total);
            // With a first prize of 500 and a second of 300, the wheel's text must read 300 and
            // the total 800.
            Assert.Equal(Parse(first.Total) + Parse(second.Wheel), Parse(second.Total));
            // a guest in test mode may switch to Facebook or Google; Sign in with Apple has no service here
            Assert.Equal(new[] { true, true, true, false }, rows);
            Assert.Equal("NO / " + GS.AdsRemovedText, removed);
            Assert.Equal("NO / " + PurchaseManager.RestoredText, restored);
            // neighbouring sectors differ in colour: the wheel is not one flat disc
            for (int i = 0; i < SpinWheel.Sectors; i++)
                Assert.False(WindowShot.Close(wheelColours[i], wheelColours[(i + 1) % SpinWheel.Sectors], 30),
                    "sectors " + i + " and " + (i + 1) + " are drawn in different colours");
            // Together with the loop above, which also compares the last sector with the first,
            // this demands two alternating colours and therefore an even number of sectors; with
            // an odd number the last and first would share a colour.
            Assert.True(wheelColours.Where((_, i) => i % 2 == 0).All(c => WindowShot.Close(c, wheelColours[0], 30)), "every other sector shares a colour");
        }
        finally
        {
            GameScene.ResetStatics();
            foreach (var d in new[] { dataDir, freshDir, Path.GetDirectoryName(storeFile)! })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// Hex values and colour names are mixed so that both spellings are drawn. The test clicks
    /// index 2, "teal".
    /// </summary>
    private static readonly string[] Swatches = { "#FF0000", "navy", "teal", "#FFD700", "orchid" };

    [WindowFact]
    public void Without_test_mode_remove_ads_says_purchases_are_not_available_here_and_the_shop_shows_colour_swatches()
    {
        var dataDir = Directory.CreateTempSubdirectory("ostrevo-window-no-store").FullName;
        GameScene.ResetStatics();
        // These locals are filled inside Invoke and read after it, next to the values that it
        // returns.
        WindowShot? shot = null;
        List<Color> swatchPixels = new();
        WindowShot? shopPicture = null;
        (string Text, Color Pixel) chosen = ("", default);
        try
        {
            var (text, rows) = _window.Invoke(host =>
            {
                // The boot is written out here because Start would switch on test mode and a test
                // store, which this test needs absent.
                using var desktop = DesktopServices.Create(dataDir, options: new DesktopOptions { Echo = false });
                var rt = new Runtime(desktop.Services);
                desktop.Bind(rt);
                host.Runtime = rt;
                var mouse = new ScriptedInput();
                host.RawInput = mouse;
                // no server is needed: the popup and the purchase manager answer on their own
                var settings = GameSettings.Load(null, new Dictionary<string, string> { ["ServerLocal"] = "http://127.0.0.1:9/" }, _ => null);
                var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
                var run = new Run { Host = host, Rt = rt, Scene = scene, Mouse = mouse };
                try
                {
                    run.Frames(10);
                    // Without a server no sign-in leads to the lobby, so the preloader is
                    // dismissed and the dashboard opened by hand.
                    PreLoader.Inst?.DisablePreloader();
                    GS.OpenScreenUI("Dashboard");
                    run.Frames(10);
                    run.Press("setting", "the lobby's settings button");
                    run.Frames(30);
                    var shown = SettingUI.Inst!.accountLoginRow.Select(r => r != null && SceneDump.IsVisible(r)).ToArray();
                    run.Press("removeads", "the remove-ads button");
                    run.Until(() => run.Dialog != null, "the answer");
                    shot = run.Shot("remove-ads-no-store.png");
                    var answer = run.DialogText;
                    run.Click(run.Dialog!.Descendants().First(n => n.Get<Button>()?.Key == "ok"));
                    run.Press("close", "the settings' close button");
                    run.Frames(20);

                    // the shop's colour choice, as the "shopList" answer fills it: swatches, one chosen by a click
                    DashboardUI.Inst!.openShop(new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
                    {
                        ["_id"] = "tee", ["description"] = "Ostrevo T-shirt", ["chip_price"] = 5000, ["rdp_price"] = 250,
                        ["image"] = new System.Text.Json.Nodes.JsonArray(), ["size"] = new System.Text.Json.Nodes.JsonArray("M", "L"),
                        ["colors"] = new System.Text.Json.Nodes.JsonArray(Swatches.Select(c => (System.Text.Json.Nodes.JsonNode?)c).ToArray()),
                    }));
                    run.Frames(20);
                    var cell = ShopUI.Inst!.Cells.Single();
                    // The click goes to the swatch's "Hit" child, while the colour is read later
                    // from its "Colour" child.
                    run.Click(cell.color!.Swatches[2].Find("Hit")!);
                    // One picture taken after the click serves both checks, the swatches and the
                    // chosen caption.
                    var shopShot = shopPicture = run.Shot("shop-swatches.png");
                    // Takes the pixel at the centre of each swatch, in the order of Swatches, so
                    // index i can be compared with its name below.
                    swatchPixels = cell.color.Swatches.Select(n => n.Find("Colour")!).Select(n =>
                    {
                        var p = n.LocalToWorld(n.LocalRect.Center);
                        return shopShot.At(p.X, p.Y);
                    }).ToList();
                    // Keeps the chosen colour twice, as the string the cell holds and as the pixel
                    // in the middle of its caption, so a right value drawn in a wrong colour still
                    // fails.
                    chosen = (cell.hashClrStr, shopShot.At(cell.colorSwatch!.Node.LocalToWorld(cell.colorSwatch.Node.LocalRect.Center).X,
                        cell.colorSwatch.Node.LocalToWorld(cell.colorSwatch.Node.LocalRect.Center).Y));
                    return (answer, shown);
                }
                finally { Stop(run); }
            });
            shot!.Save(WindowShot.OutputPath("remove-ads-no-store.png"));
            shopPicture!.Save(WindowShot.OutputPath("shop-swatches.png"));
            // The message has to be the one for a missing store, which shows that the purchase was
            // answered without a server.
            Assert.Equal(PurchaseManager.NoStoreText, text);
            // no sign-in service here: only the general account row
            Assert.Equal(new[] { true, false, false, false }, rows);
            // every swatch is drawn in its own colour, named colours included, and the chosen one is the caption
            for (int i = 0; i < Swatches.Length; i++)
                Assert.True(WindowShot.Close(swatchPixels[i], ShopCell.Swatch(Swatches[i]), 6), Swatches[i] + " is drawn as its colour: " + swatchPixels[i]);
            Assert.Equal(Swatches[2], chosen.Text);
            Assert.True(WindowShot.Close(chosen.Pixel, ShopCell.Swatch(Swatches[2]), 6), "the caption shows the chosen colour");
        }
        finally
        {
            // Runs after failures too, so the next test starts from clean statics and the
            // temporary folder does not remain.
            GameScene.ResetStatics();
            Directory.Delete(dataDir, true);
        }
    }
}
