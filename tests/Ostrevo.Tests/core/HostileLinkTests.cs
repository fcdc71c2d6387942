/*
 * Runs the game scene against a local test server over a real socket and checks that one bad
 * message costs no more than itself. The usual path is SignedInScene, then a FrameMeter, then a
 * push of the message, then BalanceArrivesAndShows, and at the end CheckCosts. Messages arrive in
 * order, so once the balance update shows, the message before it has been dealt with and the log
 * can be read without further waiting. Frames run only while a test pumps or steps the scene. The
 * server is shared through the collection fixture and reset before each test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Xunit.Abstractions;

namespace Ostrevo.Tests.Core;

/// <summary>
/// Single hostile messages over a real socket.io link: each is lost alone, with one log line, and
/// the ordinary answer after it still arrives and shows; frames stay short and memory small meanwhile.
/// </summary>
[Collection(TestServerCollection.Name)]
public sealed class HostileLinkTests : IAsyncLifetime
{
    /// <summary>
    /// The upper limit for one wait on the real clock, after which the test fails; a wait ends as
    /// soon as its condition holds.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    /// <summary>The longest frame allowed while a hostile message is handled.</summary>
    const double MaxFrameMs = 100;
    /// <summary>
    /// 500 shifted left by 20 is 524,288,000 bytes. It limits the growth over the baseline, not the
    /// heap as a whole.
    /// </summary>
    const long MaxMemoryBytes = 500L << 20;

    readonly TestServer server;
    readonly ITestOutputHelper output;
    /// <summary>
    /// Kept in a field so that DisposeAsync can close the scene even when a test fails halfway; it
    /// stays null if no scene was built.
    /// </summary>
    LinkScene? scene;

    public HostileLinkTests(TestServerFixture fixture, ITestOutputHelper output)
    {
        server = fixture.Server;
        this.output = output;
    }

    public async Task InitializeAsync() => await server.ResetAsync();

    public Task DisposeAsync()
    {
        scene?.Dispose();
        return Task.CompletedTask;
    }

    string Address => $"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket";

    /// <summary>
    /// The sign-in answer is scripted before the link opens, because the game signs in as soon as
    /// it is connected. With always set, a later sign-in is answered too, which the reconnect test
    /// relies on.
    /// </summary>
    async Task<LinkScene> SignedInScene(SocketIoLink link, bool trace = false)
    {
        var s = scene = new LinkScene(link, server.BaseUrl, trace: trace);
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("hostile-token"), always: true);
        s.Open(Address);
        s.PumpOrFail(() => s.SignInAnswers == 1 && s.LinkUp, "the first sign-in");
        return s;
    }

    /// <summary>What the frames cost while something is handled.</summary>
    sealed class FrameMeter
    {
        public double MaxFrameMs;
        public long PeakManagedBytes;
        /// <summary>
        /// Passing true forces a collection, so the baseline holds live objects only. It is taken
        /// when the meter is created, which is why tests create the meter after the sign-in.
        /// </summary>
        public long BaselineManagedBytes = GC.GetTotalMemory(true);
        public int Frames;

        /// <summary>
        /// Runs frames until the condition holds or the time is up, and returns whether it held,
        /// with one last check at the end. The watch covers the frame alone, not the condition or
        /// the sleep.
        /// </summary>
        public bool Pump(LinkScene s, Func<bool> until, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            var watch = new Stopwatch();
            while (DateTime.UtcNow < end)
            {
                watch.Restart();
                s.Host.Frame();
                watch.Stop();
                Frames++;
                MaxFrameMs = Math.Max(MaxFrameMs, watch.Elapsed.TotalMilliseconds);
                // No collection is forced here, so the peak includes garbage that has not been
                // collected yet.
                PeakManagedBytes = Math.Max(PeakManagedBytes, GC.GetTotalMemory(false));
                if (until()) return true;
                Thread.Sleep(2);
            }
            return until();
        }
    }

    /// <summary>The balance update that follows every hostile message: it must arrive and show in the lobby.</summary>
    async Task BalanceArrivesAndShows(LinkScene s, FrameMeter meter, long chips, string what)
    {
        Assert.Equal(1, await server.PushAsync(Answers.Envelope("UC", new JsonObject { ["chips"] = chips })));
        // The wait is for the text on the lobby screen, not for the stored balance, so the answer
        // must have been handled and drawn. Calls within one test need different amounts, such as
        // 11 and then 12, or the old text would end the wait at once.
        string shown = GS.FormatNumber(chips);
        Assert.True(meter.Pump(s, () => DashboardUI.Inst?._userChip?.Content == shown, Bound),
            $"after {what} the next answer did not arrive\n" + string.Join("\n", s.Log.Lines.TakeLast(15).Select(l => l.Line)));
        Assert.Equal(chips, s.GS._myDetail.chips);
    }

    void CheckCosts(FrameMeter meter, string what)
    {
        // Written before the assertions so that the numbers are in the output when one of them
        // fails. Shifting right by 20 turns bytes into megabytes.
        output.WriteLine($"{what}: {meter.Frames} frames, longest {meter.MaxFrameMs:F1} ms, managed heap peak {meter.PeakManagedBytes >> 20} MB (baseline {meter.BaselineManagedBytes >> 20} MB)");
        Assert.True(meter.MaxFrameMs < MaxFrameMs, $"{what}: a frame took {meter.MaxFrameMs:F0} ms");
        Assert.True(meter.PeakManagedBytes - meter.BaselineManagedBytes < MaxMemoryBytes, $"{what}: the heap grew to {meter.PeakManagedBytes >> 20} MB");
    }

    /// <summary>
    /// The second column is a kind and its argument, split by Send. nest:61 is the first depth
    /// refused; a test below shows that 60 still gets through. The padding of 32,505,856 bytes is
    /// 31 × 1,048,576, and the announced attachment count is int.MaxValue.
    /// </summary>
    public static TheoryData<string, string, string> HostileMessages => new()
    {
        // name, how it is sent, the reason the log line gives
        { "an answer nested 100 levels deep", "nest:100", "nested deeper than 64 levels" },
        { "an answer one level deeper than the library parses", "nest:61", "nested deeper than 64 levels" },
        { "an answer of 31 MB", "pad:32505856", "over the limit" },
        { "an event whose name is a number", "packet:2[1,{\"data\":{}}]", "an event without a name" },
        { "an event that is an object", "packet:2{\"res\":1}", "an event that is not a list" },
        { "an event cut short", "packet:2[\"res\",{\"data\":{\"en\":", "not well-formed JSON" },
        { "a binary packet announcing two billion attachments", "packet:52147483647-[\"res\",{\"_placeholder\":true,\"num\":0}]", "a binary packet" },
    };

    async Task Send(string how)
    {
        // Only the first colon separates the kind from its argument, since raw packets contain
        // colons themselves.
        var (kind, arg) = (how[..how.IndexOf(':')], how[(how.IndexOf(':') + 1)..]);
        var envelope = Answers.Envelope("hostile", new JsonObject { ["chips"] = 1 });
        int sent = kind switch
        {
            "nest" => await server.PushShapedAsync(envelope, nest: int.Parse(arg, CultureInfo.InvariantCulture)),
            "pad" => await server.PushShapedAsync(envelope, padBytes: int.Parse(arg, CultureInfo.InvariantCulture)),
            _ => await server.PushPacketAsync(arg),
        };
        Assert.Equal(1, sent);
    }

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public async Task A_hostile_message_is_dropped_with_one_log_line_and_the_link_and_the_next_answer_go_on(string what, string how, string reason)
    {
        var s = await SignedInScene(new SocketIoLink());
        var meter = new FrameMeter();
        // LinkUp alone would also be true after a quick reconnect, so the server's total of
        // connections is compared before and after.
        int connections = (await server.StateAsync()).ConnectionsTotal;

        await Send(how);
        await BalanceArrivesAndShows(s, meter, 4_321, what);

        // Single fails on no line as well as on two, so the drop must be logged exactly once and
        // with the right reason.
        Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("answer dropped") && l.Line.Contains(reason));
        Assert.Empty(s.AnswersOf("hostile"));
        Assert.True(s.LinkUp);
        Assert.Equal(connections, (await server.StateAsync()).ConnectionsTotal);
        CheckCosts(meter, what);
    }

    [Fact]
    public async Task A_large_but_ordinary_answer_under_the_limit_still_arrives_and_shows_without_a_long_frame()
    {
        var s = await SignedInScene(new SocketIoLink());
        var meter = new FrameMeter();
        // 3 << 20 is 3,145,728 bytes of padding, which must pass without a warning about a dropped
        // answer.
        Assert.Equal(1, await server.PushShapedAsync(Answers.Envelope("UC", new JsonObject { ["chips"] = 31_337 }), padBytes: 3 << 20));
        Assert.True(meter.Pump(s, () => s.GS._myDetail.chips == 31_337, Bound), "the 3 MB answer did not arrive");
        Assert.Equal(GS.FormatNumber(31_337), DashboardUI.Inst!._userChip!.Content);
        Assert.DoesNotContain(s.Log.Lines, l => l.Line.Contains("answer dropped"));
        CheckCosts(meter, "an ordinary answer of 3 MB");
    }

    [Fact]
    public async Task An_answer_exactly_as_deep_as_the_library_parses_still_arrives()
    {
        var s = await SignedInScene(new SocketIoLink());
        // One level less than the nest:61 case above, so the two together pin down the limit from
        // both sides.
        await server.PushShapedAsync(Answers.Envelope("deepest", new JsonObject()), nest: 60);
        s.PumpOrFail(() => s.AnswersOf("deepest").Count == 1, "the answer at the depth limit");
        Assert.DoesNotContain(s.Log.Lines, l => l.Line.Contains("answer dropped"));
    }

    [Fact]
    public async Task Without_the_vetting_the_library_fails_on_a_deep_answer_the_answer_alone_is_lost_and_three_in_a_row_reconnect()
    {
        // With vetting off, the deep message reaches the socket library itself, which exercises
        // the handling of its failures.
        var s = await SignedInScene(new SocketIoLink { VetMessages = false });
        var meter = new FrameMeter();
        var envelope = Answers.Envelope("hostile");

        // one: the library throws while parsing; only that answer is lost
        await server.PushShapedAsync(envelope, nest: 100);
        await BalanceArrivesAndShows(s, meter, 11, "one message the library fails on");
        Assert.Single(s.Log.Lines, l => l.Line.Contains("answer dropped: the socket library failed on it"));
        // Still one sign-in, so a single failure did not cause a reconnect.
        Assert.Equal(1, s.SignInAnswers);

        // three in a row: the library's receiving counts as broken, the link as dropped; the game
        // reconnects and signs in again, and answers arrive once more
        await server.PushShapedAsync(envelope, nest: 100, times: 3);
        // A second sign-in answer can only follow a new sign-in, so it serves as proof of the
        // reconnect.
        Assert.True(meter.Pump(s, () => s.SignInAnswers == 2 && s.LinkUp, Bound), "no reconnect after the library failed three times in a row");
        // && binds tighter than ||, so this accepts either a line with both "[SocketIO]" and "in a
        // row" or any line with "ReLogin".
        Assert.Contains(s.Log.Lines, l => l.Line.Contains("[SocketIO]") && l.Line.Contains("in a row") || l.Line.Contains("ReLogin"));
        await BalanceArrivesAndShows(s, meter, 12, "the reconnect");
        CheckCosts(meter, "library failures");
    }

    [Fact]
    public async Task A_flood_of_sign_in_answers_is_handled_over_many_short_frames_in_order_and_fetches_the_support_history_once()
    {
        const int flood = 20_000;
        var s = await SignedInScene(new SocketIoLink());
        // The first history fetch must have started before the flood; otherwise the count of one
        // checked at the end could belong to a flood answer.
        s.PumpOrFail(() => s.GS.SupportFetchesStarted == 1, "the first history fetch");
        var meter = new FrameMeter();

        // The push returns 1 although it repeats the answer 20,000 times, so the result is not the
        // number of messages.
        Assert.Equal(1, await server.PushShapedAsync(Answers.SignedIn("flood-token"), times: flood));
        await BalanceArrivesAndShows(s, meter, 777, "a flood of sign-in answers");

        // every answer arrived and the balance update came after all of them
        Assert.Equal(flood + 1, s.SignInAnswers);
        Assert.True(meter.Frames > 3, "the flood was handled in " + meter.Frames + " frame(s)");
        Assert.Equal(1, s.GS.SupportFetchesStarted);
        Assert.Equal("flood-token", s.GS._tmpToken);
        CheckCosts(meter, "flood of " + flood + " sign-in answers");
    }

    /// <summary>
    /// Half a surrogate pair has no valid UTF-8 form, so the text cannot travel or be logged
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("half a pair \ud800 in the middle")]
    [InlineData("a low half \udc00 alone")]
    [InlineData("a high half at the end \udbff")]
    public async Task Half_a_surrogate_pair_in_a_traced_answer_is_read_as_a_replacement_character_and_the_answer_is_handled(string message)
    {
        // Tracing is on because the check below reads the "Received: " line.
        var s = await SignedInScene(new SocketIoLink(), trace: true);
        var meter = new FrameMeter();
        var envelope = Answers.Envelope("UC", new JsonObject { ["chips"] = 505 });
        envelope["message"] = message;
        Assert.Equal(1, await server.PushAsync(envelope));
        Assert.True(meter.Pump(s, () => s.GS._myDetail.chips == 505, Bound), "the answer with half a surrogate pair was lost");
        // The doubled backslash looks for the six characters of the escape in the log, not for the
        // replacement character itself.
        Assert.Contains(s.Log.Lines, l => l.Line.Contains("Received: ") && l.Line.Contains("\\uFFFD"));
        Assert.Empty(s.Host.Runtime.Errors);
        await BalanceArrivesAndShows(s, meter, 606, "half a surrogate pair");
    }

    /// <summary>
    /// Entry 0 gets the id p1 and entries 1 to 3 get p11 to p13, so the ids within a table are
    /// distinct.
    /// </summary>
    static JsonObject SeatEntry(int si) => new() { ["_id"] = si == 0 ? "p1" : "p" + (si + 10), ["si"] = si, ["name"] = "P" + si, ["chips"] = 1000, ["pp"] = "2", ["isRobot"] = 0 };

    /// <summary>
    /// Builds new nodes on each call, since a JsonNode can have only one parent and a test may
    /// change its copy.
    /// </summary>
    static JsonObject FourSeats(string tst = "") => new()
    {
        ["_id"] = "t1", ["game"] = "28Cards", ["tblBootedAmount"] = 100, ["cd"] = 0, ["tst"] = tst,
        ["pi"] = new JsonArray(Enumerable.Range(0, 4).Select(si => (JsonNode)SeatEntry(si)).ToArray()),
    };

    /// <summary>
    /// The totals are four entries times the repetitions, for example 4 × 5,000 = 20,000. The list
    /// is lengthened during the push, so the test itself builds four entries only.
    /// </summary>
    public static TheoryData<string, string, int, string> HugeTableLists => new()
    {
        // what, event, repetitions of its four-entry list, the list's key
        { "a table with 20,000 seat entries", "GT", 5_000, "pi" },
        { "a boot collection from 100,000 seats", "CBV", 25_000, "s" },
        { "a deal to 40,000 seats", "SDC", 10_000, "s" },
        { "mirrored bids of 40,000 seats", "mirrorBid", 10_000, "mirrorBid" },
    };

    [Theory]
    [MemberData(nameof(HugeTableLists))]
    public async Task A_table_list_far_longer_than_four_seats_takes_four_seats_and_the_next_answer_still_shows(string what, string en, int repeat, string key)
    {
        var s = await SignedInScene(new SocketIoLink());
        // An ordinary table comes first, because the other events act on seats that are already
        // there; the GT case then sends a second table over it.
        await server.PushAsync(Answers.Envelope("GT", FourSeats()));
        s.PumpOrFail(() => PlayUI.Inst?.playersData.Count == 4, "the table");
        var meter = new FrameMeter();

        JsonObject data = en switch
        {
            "GT" => FourSeats(),
            "CBV" => new JsonObject { ["cd"] = 0, ["bv"] = 10, ["s"] = new JsonArray(0, 1, 2, 3) },
            "SDC" => new JsonObject
            {
                ["s"] = new JsonArray(Enumerable.Range(0, 4).Select(si => (JsonNode)new JsonObject { ["si"] = si, ["cards"] = new JsonArray("k-14", "k-14", "l-7", "c-9") }).ToArray()),
            },
            _ => new JsonObject { ["mirrorBid"] = new JsonArray(Enumerable.Range(0, 4).Select(si => (JsonNode)new JsonObject { ["si"] = si, ["bid"] = 16 }).ToArray()) },
        };
        Assert.Equal(1, await server.PushShapedAsync(Answers.Envelope(en, data), repeat: (key, repeat)));
        await BalanceArrivesAndShows(s, meter, 9_090, what);
        // The condition is always false, so this runs frames for the full half second, and the
        // result is left unused on purpose.
        meter.Pump(s, () => false, TimeSpan.FromSeconds(0.5)); // the routines it started run a little

        var table = PlayUI.Inst!;
        // Destroyed seats are left out of the count, so four means four live ones.
        Assert.Equal(4, table.playersData.Count(p => !p.IsDestroyed));
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(en + ":") && l.Line.Contains("ignored"));
        // The hand dealt above lists k-14 twice, so its four entries hold three different cards.
        if (en == "SDC") Assert.Equal(3, table.UserCards.Count);
        CheckCosts(meter, what);
    }

    /// <summary>
    /// The extremes of int catch sums that wrap round and loops that count up to or from the last
    /// bid; 30 is a modest value that is still outside the game.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(30)]
    public async Task A_bid_turn_with_a_last_bid_outside_the_game_opens_the_bid_grid_at_once_and_the_next_answer_still_shows(int lastBid)
    {
        var s = await SignedInScene(new SocketIoLink());
        await server.PushAsync(Answers.Envelope("GT", FourSeats()));
        s.PumpOrFail(() => PlayUI.Inst?.playersData.Count == 4, "the table");
        var meter = new FrameMeter();

        await server.PushAsync(Answers.Envelope("BTS", new JsonObject { ["nt"] = 0, ["lastBid"] = lastBid, ["timer"] = 10 }));
        // Waits for the popup as well as the event, because the grid read next exists only once
        // the popup is open.
        Assert.True(meter.Pump(s, () => PlayUI.Inst!.Received.Any(r => r.En == "BTS") && BidSelectionUI.Inst != null, Bound), "no bid popup");
        var grid = BidSelectionUI.Inst!.Grid;
        // beyond the top every bid is spent; below zero none is
        Assert.All(grid, b => Assert.Equal(lastBid < 0, b.Interactable));
        Assert.Contains(s.Log.Lines, l => l.Line.Contains("BTS: last bid " + lastBid));
        await BalanceArrivesAndShows(s, meter, 8_080, "last bid " + lastBid);
        CheckCosts(meter, "last bid " + lastBid);
    }

    [Fact]
    public async Task Five_hundred_review_answers_start_one_mail_opener_and_the_next_answer_still_shows()
    {
        var s = await SignedInScene(new SocketIoLink());
        // The runner records launches instead of starting a mail program, and it must be in place
        // before the answers are pushed.
        var runner = new Ostrevo.Tests.Engine.RecordingRunner();
        s.Host.Services.Urls = new Ostrevo.Engine.Desktop.DesktopUrlOpener(s.Log, runner);
        var meter = new FrameMeter();

        Assert.Equal(1, await server.PushShapedAsync(Answers.Envelope("userReview"), times: 500));
        await BalanceArrivesAndShows(s, meter, 5_005, "500 review answers");

        // All 500 answers were handled, so the single launch below comes from holding back the
        // opener and not from lost messages.
        Assert.Equal(500, s.AnswersOf("userReview").Count);
        var (program, args) = Assert.Single(runner.Launched);
        Assert.StartsWith("mailto:", Assert.Single(args));
        CheckCosts(meter, "500 review answers");
    }

    [Fact]
    public async Task A_picture_address_on_another_local_port_is_refused_and_the_next_answer_still_shows()
    {
        var s = await SignedInScene(new SocketIoLink());
        var meter = new FrameMeter();
        // The host is the same as the test server's and only the port differs, so a check on the
        // host name alone could not tell the two apart.
        const string admin = "http://127.0.0.1:9/admin/reset";
        // seats show their players' pictures: one on a local port, one of the game server itself
        var table = FourSeats();
        table["pi"]![1]!["pp"] = admin;
        table["pi"]![2]!["pp"] = server.BaseUrl + "own.png";
        Assert.Equal(1, await server.PushAsync(Answers.Envelope("GT", table)));
        await BalanceArrivesAndShows(s, meter, 3_003, "a picture address on a local port");
        Assert.Contains(s.Log.Lines, l => l.Line.Contains("picture not loaded: 127.0.0.1:9 is a local or private-network address"));
        // The picture on the game server's own address must be requested, which shows that local
        // addresses are not refused across the board.
        await server.WaitForHttpRequestAsync("GET", "/own.png", Bound);
    }

    [Fact]
    public async Task A_sign_in_that_is_never_answered_is_said_on_screen_and_sent_again_until_an_answer_comes()
    {
        // SignedInScene is not used here because it would script an answer to the first sign-in.
        var s = scene = new LinkScene(new SocketIoLink(), server.BaseUrl);
        s.Open(Address);
        s.PumpOrFail(() => s.Socket.IsSignInAwaited, "the first sign-in");
        await server.WaitForRequestAsync("GAME_LOGIN", Bound);

        // the answer never comes: after the limit the overlay says so and the sign-in goes again
        s.Host.Step(SocketHandler.SignInAnswerLimit - 1);
        Assert.Equal(0, s.Socket.SignInRetries);
        s.Host.Step(1.5);
        Assert.Equal(1, s.Socket.SignInRetries);
        Assert.True(PreLoader.Inst!.IsShown);
        Assert.Equal(SocketHandler.SignInUnansweredText, PreLoader.Inst.loadTxt!.Content);
        await server.WaitForRequestAsync("GAME_LOGIN", Bound);

        // and again, until a server answers
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("late-token"));
        s.Host.Step(SocketHandler.SignInAnswerLimit + 0.5);
        Assert.Equal(2, s.Socket.SignInRetries);
        s.PumpOrFail(() => s.SignInAnswers == 1, "the answer to the third sign-in");
        Assert.Equal("late-token", s.GS._tmpToken);
        // Twice the limit passes after the answer without another retry, so the answer has ended
        // the waiting. The server has then seen three sign-ins: the first and two retries.
        s.Host.Step(SocketHandler.SignInAnswerLimit * 2);
        Assert.Equal(2, s.Socket.SignInRetries);
        Assert.Equal(3, (await server.RequestsAsync("GAME_LOGIN")).Count);
    }
}
