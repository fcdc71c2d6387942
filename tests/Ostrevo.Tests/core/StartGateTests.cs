/*
 * Drives the start-up from the configuration fetch to an open socket link, a forced update, a
 * maintenance screen or a stop with a message. The constructor builds a scene with a fake link and
 * fake HTTP; a test then sets the configuration body, calls Start to run the ChooseServer
 * coroutine, and steps the manual clock before it looks at the result. The wall clock the game
 * reads is tied to that manual clock, so maintenance dates come due as the host is stepped. The
 * later tests follow retries, the version comparison, the maintenance countdown and the update
 * popup.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>The configuration fetch and the start gates, on the manual clock with a fake link and fake HTTP.</summary>
public sealed class StartGateTests : IDisposable
{
    const string Base = "http://cfg.test/";
    const string Picture = "http://cfg.test/bg.png";
    readonly FakeSocketLink link = new();
    readonly LinkScene s;
    readonly FakeHttp http;
    /// <summary>
    /// One fixed instant for the whole test. The game's clock and the dates from Iso both count
    /// from it, so "2 seconds from start" means 2 seconds of stepped time.
    /// </summary>
    readonly DateTime wallStart = DateTime.Now;
    /// <summary>
    /// The responder reads this when a request arrives, so a test has to set it before it calls
    /// Start.
    /// </summary>
    string configBody = "{}";
    bool pictureServed = true;

    public StartGateTests()
    {
        // The server setting points at the fake host, which is why the configuration is asked for
        // at Base plus "getConfig".
        s = new LinkScene(link, settings: g => g["ServerLocal"] = Base);
        http = (FakeHttp)s.Host.Services.Http;
        // The network probe's ping gets an empty success. A URL that matches no arm fails with
        // 404, which the row with the missing background picture relies on.
        http.Responder = (_, url, _) => url switch
        {
            Base + "getConfig" => new HttpResult(true, 200, System.Text.Encoding.UTF8.GetBytes(configBody), ""),
            Picture when pictureServed => new HttpResult(true, 200, [1, 2, 3], ""),
            _ when url.EndsWith("/ping", StringComparison.Ordinal) => new HttpResult(true, 200, [], ""),
            _ => HttpResult.Fail("HTTP 404", 404),
        };
        SocketHandler.PictureDecoder = bytes => bytes.Length == 3 ? new Sprite("bg", 4, 4) : null;
        var clock = s.Host.Clock;
        // Stepping the host advances RealTime and so moves the game's wall clock; with the real
        // clock a countdown would not follow the steps.
        GS.LocalNow = () => wallStart + TimeSpan.FromSeconds(clock.RealTime);
        // The "av" values in the gate rows are compared with this version.
        s.App.Version = "2.4";
        DashboardUI.Inst!.maintanaceTxt = UiKit.Label(DashboardUI.Inst.Node, "Maint", "", 0, 0, 800, 80);
    }

    /// <summary>
    /// The clock and the picture decoder are static and outlive the scene, so they are set back
    /// here; otherwise the next test would read a clock tied to a finished host.
    /// </summary>
    public void Dispose()
    {
        GS.LocalNow = () => DateTime.Now;
        SocketHandler.PictureDecoder = _ => null;
        s.Dispose();
    }

    /// <summary>
    /// The round-trip format keeps fractions of a second and marks the time as UTC, so reading it
    /// back loses nothing and needs no guess about the time zone.
    /// </summary>
    string Iso(double secondsFromStart) => (wallStart + TimeSpan.FromSeconds(secondsFromStart)).ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the routine and lets the given seconds of game time pass. Nothing runs between calls,
    /// so what a test sees afterwards is the state at exactly that moment.
    /// </summary>
    void Start(double seconds = 0.2)
    {
        s.Socket.StartCoroutine(s.Socket.ChooseServer());
        s.Host.Step(seconds);
    }

    int ConfigFetches => http.Requests.Count(r => r.Url == Base + "getConfig");
    int Warnings(string start) => s.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// One configuration body and what must be seen after it. Encrypt switches encryption on before
    /// the fetch; it does not say that the body itself is encrypted.
    /// </summary>
    public sealed record Gate(string Name, string Body, StartOutcome Outcome, bool Connects, bool UpdatePopup, bool MaintenanceScreen,
        bool Countdown, bool Background, bool AdsLoaded, bool Retried, bool Encrypt = false)
    {
        /// <summary>
        /// The test runner shows a row by this text, and the gate test also picks out the "empty
        /// object" row by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Members without the enclosing braces, so that a row can add its own after them.
    /// </summary>
    const string Host = "\"host\":\"127.0.0.1\",\"port\":\"4000\"";

    /// <summary>
    /// The flags follow the record's order: connects, update popup, maintenance screen, countdown,
    /// background, ads loaded, retried. The rows also fix the order of the gates. A forced update
    /// wins over maintenance and comes before the ads load, while maintenance comes after them. A
    /// body that parses but names no usable host still loads ads; a body that cannot be read does
    /// not.
    /// </summary>
    public static TheoryData<Gate> Gates() => new()
    {
        new Gate("plain start", "{" + Host + "}", StartOutcome.Connecting, true, false, false, false, false, true, false),
        new Gate("forced update", "{" + Host + ",\"av\":2.5,\"avfd\":true}", StartOutcome.UpdateForced, false, true, false, false, false, false, false),
        new Gate("forced update, quoted, before maintenance", "{" + Host + ",\"av\":\"2.41\",\"avfd\":true,\"MM\":true}", StartOutcome.UpdateForced, false, true, false, false, false, false, false),
        new Gate("2.10 reads as 2.1, older than 2.4", "{" + Host + ",\"av\":\"2.10\",\"avfd\":true}", StartOutcome.Connecting, true, false, false, false, false, true, false),
        new Gate("newer version not forced", "{" + Host + ",\"av\":9,\"avfd\":false}", StartOutcome.Connecting, true, false, false, false, false, true, false),
        new Gate("same version", "{" + Host + ",\"av\":\"2.4.0\",\"avfd\":true}", StartOutcome.Connecting, true, false, false, false, false, true, false),
        new Gate("maintenance now", "{" + Host + ",\"MM\":true,\"MMSD\":\"not a date\",\"MMED\":\"@END\"}", StartOutcome.Maintenance, false, false, true, false, false, true, false),
        new Gate("maintenance scheduled", "{" + Host + ",\"MMSFLAG\":true,\"MMSD\":\"@START\"}", StartOutcome.Connecting, true, false, false, true, false, true, false),
        new Gate("background picture", "{" + Host + ",\"BACKGROUND_IMG\":\"" + Picture + "\"}", StartOutcome.Connecting, true, false, false, false, true, true, false),
        new Gate("background picture missing", "{" + Host + ",\"BACKGROUND_IMG\":\"http://cfg.test/none.png\"}", StartOutcome.Connecting, true, false, false, false, false, true, false),
        new Gate("development mode turns encryption off", "{" + Host + ",\"IS_DEV_MODE\":true}", StartOutcome.Connecting, true, false, false, false, false, true, false, Encrypt: true),
        new Gate("empty object", "{}", StartOutcome.Unusable, false, false, false, false, false, true, false),
        new Gate("host that would reshape the address", "{\"host\":\"evil.example/x?y=\",\"port\":\"80\"}", StartOutcome.Unusable, false, false, false, false, false, true, false),
        new Gate("strict list with a quoted number", "{" + Host + ",\"MAGIC_BONUS\":[\"5\"]}", StartOutcome.Unusable, false, false, false, false, false, false, false),
        new Gate("empty body", "", StartOutcome.Unusable, false, false, false, false, false, false, false),
        new Gate("broken body", "{\"host\":", StartOutcome.Unusable, false, false, false, false, false, false, false),
        new Gate("a list, not an object", "[1,2]", StartOutcome.Unusable, false, false, false, false, false, false, false),
        new Gate("plain body while encryption is on", "{" + Host + "}", StartOutcome.Unusable, false, false, false, false, false, false, false, Encrypt: true),
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_gates_run_in_order_for_each_kind_of_configuration(Gate g)
    {
        s.Socket.isEncrypt = g.Encrypt;
        // The rows are static and know no start time, so the dates are filled in here, both one
        // hour ahead.
        var body = g.Body.Replace("@START", Iso(3600)).Replace("@END", Iso(3600));
        // The development row is really encrypted, because its switch can be read only after
        // decryption. The other row with Encrypt set is sent plain on purpose and must be refused.
        configBody = g.Encrypt && body.Contains("IS_DEV_MODE") ? SocketCrypto.Encrypt(body, s.GS.EncKeyString, s.GS.EncIvString) : body;
        var bg = DashboardUI.Inst!.BG!;
        var oldBg = bg.Sprite;
        s.GS.logViewer = s.Scene.Popups.CreateChild("LogViewer");
        // Asks for a hide that falls due after 100 seconds. The 2.2 seconds below plus the later
        // step of 100 pass that moment, which shows whether a stopped start-up keeps its message.
        PreLoader.Inst!.EnablePreloader(100, "");

        // Long enough for several retries at half-second intervals, so a wrong retry would show in
        // the fetch count.
        Start(2.2);

        Assert.Equal(g.Outcome, s.Socket.Outcome);
        Assert.Equal(g.Connects, link.IsConnected);
        // The count is checked beside the state because a second connect call would leave the link
        // connected just the same.
        Assert.Equal(g.Connects ? 1 : 0, link.ConnectCalls);
        if (g.Connects) Assert.Equal("ws://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket", link.LastUrl);
        Assert.Equal(g.UpdatePopup, DownloadPopup.Inst != null);
        Assert.Equal(g.MaintenanceScreen, MaintenanceUI.Inst != null);
        Assert.Equal(g.Countdown, DashboardUI.Inst.maintanaceTxt!.Content.StartsWith(GS.MaintenancePrefix, StringComparison.Ordinal));
        // Both parts are needed: the sprite must have changed, and it must be the one the decoder
        // made.
        Assert.Equal(g.Background, bg.Sprite != oldBg && bg.Sprite?.Name == "bg");
        Assert.Equal(g.AdsLoaded, AdmobAdManagar.isloaded);
        Assert.Equal(g.AdsLoaded ? 1 : 0, MetaAdManager.Loads);
        Assert.Equal(g.AdsLoaded, VidoraAdManager.isloaded);
        Assert.Equal(g.Retried, ConfigFetches > 1);
        Assert.Equal(g.Retried, Warnings("Choose Server Error ") > 0);
        if (g.Retried) Assert.Null(s.GS._config);
        // a body that came but cannot be used is asked for once, and the loading screen says why it stays
        if (g.Outcome == StartOutcome.Unusable)
        {
            Assert.Equal(1, ConfigFetches);
            Assert.True(PreLoader.Inst.IsShown);
            Assert.Equal(SocketHandler.ConfigUnreadableText, PreLoader.Inst.loadTxt!.PlainText);
            Assert.False(SceneDump.IsVisible(PreLoader.Inst.spinner!));
            // the hide asked for before the stop comes due and takes nothing away; nothing is asked again
            s.Host.Step(100);
            Assert.True(PreLoader.Inst.IsShown, "the stopped start-up's message outlives a hide asked for earlier");
            Assert.Equal(SocketHandler.ConfigUnreadableText, PreLoader.Inst.loadTxt!.PlainText);
            Assert.Equal(1, ConfigFetches);
        }
        if (g.Outcome is StartOutcome.UpdateForced or StartOutcome.Maintenance) Assert.False(PreLoader.Inst.IsShown);
        // Maintenance at start leaves the socket address empty, so there is nothing to connect to.
        if (g.Outcome == StartOutcome.Maintenance) Assert.Equal("", s.Socket.socketAddress);
        if (g.Name == "empty object")
        {
            // Here the address was put together from an empty host and port, then refused as
            // unusable before any connect call.
            Assert.Equal("ws://:/socket.io/?EIO=4&transport=websocket", s.Socket.socketAddress);
            Assert.False(s.GS.logViewer.Active);
            Assert.Equal(AdsPriority.Admob, AdsManager.Inst!._bannerPriority);
        }
        // The switch takes effect after the encrypted body was read, and later traffic goes out
        // plain.
        if (g.Body.Contains("IS_DEV_MODE")) Assert.False(s.Socket.isEncrypt);
    }

    [Fact]
    public void A_configuration_that_cannot_be_used_ends_the_start_up_with_one_error_and_no_retry()
    {
        // The second wager is no number, and one bad entry makes the whole configuration unusable.
        configBody = "{" + Host + ",\"PRIVATE_WAGER\":[100,\"x\"]}";
        Start(3);
        Assert.Equal(1, ConfigFetches);
        Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("PRIVATE_WAGER"));
        Assert.False(s.Socket.IsInitialized);
    }

    [Fact]
    public void The_configuration_carries_prices_wagers_rules_ad_preferences_and_the_trace_switch()
    {
        // The expected values below show the ad codes: 1 selects Vidora, while 5 and -1 both end
        // at Meta. The quoted price "2" is accepted, unlike the quoted number in MAGIC_BONUS among
        // the gate rows.
        configBody = "{" + Host + ",\"FRONTEND_LOG\":\"1\",\"BA\":5,\"IA\":1,\"RA\":-1,\"gameRulelink\":\"https://rules.test/\",\"AVATAR_PRICES\":[1,\"2\"],\"PRIVATE_WAGER\":[7]}";
        s.GS.logViewer = s.Scene.Popups.CreateChild("LogViewer");
        // Switched off first, so that the check further down can tell that the configuration
        // switched it on.
        s.GS.logViewer.Active = false;
        Start();
        Assert.True(s.Socket.isDebugLog);
        Assert.True(s.GS.logViewer.Active);
        Assert.Equal([1, 2], s.GS._AvatarPrices);
        Assert.Equal([7], s.GS._BetValues);
        Assert.Equal("https://rules.test/", s.GS.ruleLink);
        Assert.Equal((AdsPriority.Meta, AdsPriority.Vidora, AdsPriority.Meta),
            (AdsManager.Inst!._bannerPriority, AdsManager.Inst._interstitialPriority, AdsManager.Inst._rewardPriority));
        // Two prices came, and two avatars are for sale.
        Assert.Equal(2, s.GS.AvatarVoList.Count(a => !a.notForSale));
    }

    [Fact]
    public void A_failing_fetch_is_retried_every_half_second_of_game_time_with_one_warning_each()
    {
        http.Responder = (_, _, _) => HttpResult.Fail("connection refused");
        // The extra hundredth puts the total at 2.01 seconds, so the fetch due at 2 seconds falls
        // inside the window.
        Start(0.01);
        s.Host.Step(2.0);
        Assert.Equal(5, ConfigFetches); // at 0, 0.5, 1, 1.5 and 2 s
        // Five fetches but four warnings: the failure of the last fetch is not logged yet at this
        // point.
        Assert.Equal(4, Warnings("Choose Server Error connection refused"));
    }

    [Fact]
    public void A_fetch_that_never_answers_times_out_and_is_retried()
    {
        // Answers are held back until Flush, so the fetch can end only by its timeout.
        http.Hold = true;
        Start(0.1);
        // With the 0.1 seconds from Start this is 1.1 seconds past the timeout, and the second
        // fetch is still to come; it must follow within the next 0.6 seconds.
        s.Host.Step(s.Socket.ConfigFetchTimeout + 1);
        Assert.Equal(1, ConfigFetches);
        s.Host.Step(0.6);
        Assert.Equal(2, ConfigFetches);
        Assert.Equal(1, Warnings("Choose Server Error timed out"));
        http.Flush(); // the first, late answer is ignored; the second is used
        s.Host.Step(0.1);
        Assert.Equal(StartOutcome.Unusable, s.Socket.Outcome); // "{}" names no host
        Assert.Equal(2, ConfigFetches);
        Assert.Single(s.Log.Lines, l => l.Line.StartsWith("configuration names no usable socket host", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_routine_waits_for_a_network_then_fetches_the_configuration()
    {
        s.App.NetworkReachable = false;
        http.Responder = (_, _, _) => HttpResult.Fail("offline");
        s.Host.Step(3.5); // the probe now reports unreachable
        s.Socket.StartCoroutine(s.Socket.WaitForNetwork());
        s.Host.Step(3);
        Assert.Equal(0, ConfigFetches);
        s.App.NetworkReachable = true;
        // The fetch has to start within 0.15 seconds of the network's return. The window is
        // shorter than the half-second retry, so the failing answer cannot add a second fetch.
        s.Host.Step(0.15);
        Assert.Equal(1, ConfigFetches);
    }

    /// <summary>
    /// Running versions with two dots, a suffix, a minus sign or no text do not count as one
    /// decimal number, and nothing is then newer than them. This keeps a 2.5 offer from forcing an
    /// update on "1.0.0". An equal version is not newer either.
    /// </summary>
    [Theory]
    // "av" as the configuration's float read gives it, the running version text, forced
    [InlineData(2.5f, "2.4", true)]
    [InlineData(2.41f, "2.4", true)]
    [InlineData(1.1f, "1.0", true)]
    [InlineData(10f, "9.99", true)]
    [InlineData(2.4f, "2.4", false)]
    [InlineData(2.1f, "2.4", false)]
    [InlineData(2.5f, "2.4.1", false)]
    [InlineData(2.5f, "1.0.0", false)]
    [InlineData(2.5f, "2.4-beta", false)]
    [InlineData(2.5f, "", false)]
    [InlineData(2.5f, "-1", false)]
    [InlineData(0f, "1.0", false)]
    public void The_offered_version_is_compared_with_the_running_one_read_as_one_decimal_number(float offered, string running, bool newer) =>
        Assert.Equal(newer, SocketHandler.IsNewerVersion(offered, running));

    [Fact]
    public void The_game_carries_a_version_that_reads_as_one_number_and_the_gate_forces_only_a_greater_one()
    {
        // Reads the version from the game's own assembly. It has to stay in the one-number form,
        // because a text such as "1.0.0" would make IsNewerVersion answer false for any offer.
        var version = Ostrevo.Engine.Desktop.DesktopAppInfo.ReadVersion(typeof(GS).Assembly);
        Assert.Equal("1.0", version);
        Assert.Equal(1.0f, SocketHandler.VersionNumber(version));
        Assert.True(SocketHandler.IsNewerVersion(1.1f, version));
        Assert.False(SocketHandler.IsNewerVersion(1.0f, version));
    }

    [Theory]
    [InlineData("http", "ws://")]
    [InlineData("HTTP", "wss://")]
    [InlineData("https", "wss://")]
    [InlineData("\"http\"", "ws://")]
    public void The_scheme_is_ws_only_for_exactly_http(string proto, string scheme)
    {
        // A value that already has quotes goes into the JSON as it stands, and a bare one gets
        // them here. The scheme comparison is case-sensitive: "HTTP" leads to wss.
        Assert.True(Config.TryParse(JsonNode.Parse("{\"host\":\"h\",\"port\":\"1\",\"proto\":" + (proto.StartsWith('"') ? proto : "\"" + proto + "\"") + "}"), out var c, out _));
        Assert.StartsWith(scheme + "h:1/socket.io/", SocketHandler.SocketAddressOf(c));
    }

    // ---- maintenance ----

    [Theory]
    [InlineData(3600, "00:59:59", "00:59:58")]
    [InlineData(88200, "00:29:59", "00:29:58")]
    public void The_countdown_shows_hours_minutes_and_seconds_without_days_and_ticks_each_second(double ahead, string first, string second)
    {
        // 88200 seconds are 24 hours and 30 minutes. The day is dropped, and after 0.05 seconds
        // the rest is cut to whole seconds, which leaves 00:29:59. In the same way 3600 becomes
        // 00:59:59.
        configBody = "{" + Host + ",\"MMSFLAG\":true,\"MMSD\":\"" + Iso(ahead) + "\"}";
        Start(0.05);
        var text = DashboardUI.Inst!.maintanaceTxt!;
        Assert.Equal(GS.MaintenancePrefix + first, text.Content);
        s.Host.Step(1);
        Assert.Equal(GS.MaintenancePrefix + second, text.Content);
        Assert.Null(MaintenanceUI.Inst);
    }

    [Fact]
    public void The_maintenance_screen_holds_the_link_closed_until_the_end_then_the_link_comes_back_and_signs_in_again()
    {
        // Maintenance runs from second 2 to second 6, so the link opens first and is closed when
        // the window begins.
        configBody = "{" + Host + ",\"MMSFLAG\":true,\"MMSD\":\"" + Iso(2) + "\",\"MMED\":\"" + Iso(6) + "\"}";
        Start(0.05);
        Assert.True(link.IsConnected);
        s.Host.Step(2.5);
        Assert.NotNull(MaintenanceUI.Inst);
        Assert.False(link.IsConnected);
        Assert.True(s.GS.isSocketDisconnect && s.GS.onceTry);
        Assert.False(NetworkPreLoader.Inst!.IsShown);
        Assert.Contains(s.Log.Lines, l => l.Line.StartsWith("totalSec :::::::MaintenanceUI:::::::: ", StringComparison.Ordinal));
        int calls = link.ConnectCalls;
        // Now at 5.55 seconds, just before the end. An unchanged call count shows that nothing
        // tries to reconnect behind the screen, and the pattern allows either of the last two
        // displayed seconds.
        s.Host.Step(3);
        Assert.Equal(calls, link.ConnectCalls);
        Assert.Matches("^00:00:0[01]$", MaintenanceUI.Inst!.timeTxt!.Content);

        s.Host.Step(2.7); // past the end (seen at the next 1 s check), plus one second
        Assert.Null(MaintenanceUI.Inst);
        Assert.Equal("", DashboardUI.Inst!.maintanaceTxt!.Content);
        // Reconnecting takes its own time after the screen has gone; the sign-in request proves
        // that the session is started again and not merely the link.
        s.Host.Step(4.2);
        Assert.True(link.IsConnected);
        Assert.NotNull(link.LastRequest("GAME_LOGIN"));
    }

    [Fact]
    public void With_maintenance_at_start_the_screen_ends_after_an_unreadable_end_and_nothing_reconnects()
    {
        // Neither date can be read. MM alone brings the screen up, and the unreadable end closes
        // it at the next check instead of holding it forever.
        configBody = "{" + Host + ",\"MM\":true,\"MMSD\":\"x\",\"MMED\":\"y\"}";
        Start(0.05);
        Assert.NotNull(MaintenanceUI.Inst);
        s.Host.Step(1.1);
        Assert.Null(MaintenanceUI.Inst);
        s.Host.Step(5);
        // No link was open before this maintenance, so closing the screen has none to bring back.
        Assert.Equal(0, link.ConnectCalls);
        Assert.False(s.GS.onceTry);
    }

    [Fact]
    public void A_changed_window_restarts_the_countdown_and_a_cancelled_one_clears_the_texts_and_closes_the_screen()
    {
        configBody = "{" + Host + ",\"MMSFLAG\":true,\"MMSD\":\"" + Iso(600) + "\"}";
        Start(0.05);
        var text = DashboardUI.Inst!.maintanaceTxt!;
        Assert.EndsWith("00:09:59", text.Content);

        // One frame is enough for the new date to show: 7200 seconds ahead reads 01:59:59.
        s.GS.OnMaintenanceChanged(new JsonObject { ["MMSFLAG"] = true, ["MMSD"] = Iso(7200) });
        s.Host.Frame();
        Assert.EndsWith("01:59:59", text.Content);

        s.GS.OnMaintenanceChanged(new JsonObject { ["MMSFLAG"] = false });
        Assert.Equal("", text.Content);
        // The text must stay empty over several ticks; an old countdown still running would write
        // into it again.
        s.Host.Step(3);
        Assert.Equal("", text.Content);
        Assert.Null(s.GS._maintananceTimer);

        // With the flag set, a start that cannot be read counts as already begun, so the screen
        // opens at once and the link closes.
        s.GS.OnMaintenanceChanged(new JsonObject { ["MMSFLAG"] = true, ["MMSD"] = "bad", ["MMED"] = Iso(3600) });
        s.Host.Step(0.1);
        Assert.NotNull(MaintenanceUI.Inst);
        Assert.False(link.IsConnected);
        s.GS.OnMaintenanceChanged(new JsonObject { ["MMSFLAG"] = false });
        s.Host.Frame();
        Assert.Null(MaintenanceUI.Inst);
        Assert.True(s.Socket.IsReconnecting); // the link is not left held
        s.Host.Step(4.5);
        Assert.True(link.IsConnected);
    }

    // ---- update popup ----

    [Fact]
    public void The_update_popup_shows_its_message_fades_in_opens_the_store_page_and_closes_with_its_animation()
    {
        configBody = "{" + Host + ",\"av\":3,\"avfd\":true}";
        Start(0.05);
        var popup = DownloadPopup.Inst!;
        Assert.Equal(s.Scene.Screens, popup.Node.Parent);
        // The label's content is rich text, so the message is expected in its escaped form.
        Assert.Equal(RichText.Escape(DownloadPopup.Message), popup.msgText!.Content);
        Assert.Contains("features. \n\n Please upgrade", DownloadPopup.Message);
        // The first look comes while the fade is under way; 0.6 seconds later both alpha and scale
        // have reached 1.
        Assert.True(popup._UI!.Alpha < 1);
        s.Host.Step(0.6);
        Assert.Equal(1f, popup._UI.Alpha, 3);
        Assert.Equal(1f, popup.panelRect!.Scale.X, 3);

        // The list comparison also proves that one click opens a single page.
        s.Host.Click(popup.panelRect.Find("Update")!);
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + s.App.Identifier], ((FakeUrlOpener)s.Host.Services.Urls).Opened);

        // Closing plays an animation first, so the popup's instance is gone only after further
        // steps. Closing it does not let the start-up go on: no connect call follows.
        popup.onClose();
        s.Host.Step(0.6);
        Assert.Null(DownloadPopup.Inst);
        Assert.Equal(0, link.ConnectCalls);
    }
}
