using System.Globalization;
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>
/// Whole games at a game server table, played over a real socket.io link the way the client plays
/// them: the test answers its own seat's turns and checks every play and trick of the robots.
/// </summary>
public sealed class GameServerGamesTests : IAsyncLifetime
{
    static readonly TimeSpan Step = TimeSpan.FromSeconds(10);

    TestServer server = null!;
    RawLinkClient? client;

    public async Task InitializeAsync()
    {
        // Robots answer at once and the table does not pause for animations; the seats answer as fast,
        // beyond the rate a socket is held to otherwise.
        server = await TestServer.StartGameServerAsync("--robot-delay-ms", "0", "--pace", "0", "--rate-limit", "0");
    }

    public async Task DisposeAsync()
    {
        if (client is not null) await client.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_guest_sits_at_a_table_of_28_with_three_robots_and_plays_a_whole_round()
    {
        var t = await SitAsync("desk-28", new JsonObject { ["game"] = "28Cards", ["bv"] = 100 });

        Assert.Equal(("28Cards", 100, ""), (Text(t.Table, "game"), Int(t.Table, "tblBootedAmount"), Text(t.Table, "subGameType")));
        var pi = t.Table["pi"]!.AsArray();
        Assert.Equal([0, 1, 2, 3], pi.Select(p => Int(p!, "si")).Order());
        Assert.Equal([0, 1, 1, 1], pi.Select(p => Int(p!, "isRobot")).Order());
        Assert.Equal(t.MyId, Text(pi.Single(p => Int(p!, "isRobot") == 0)!, "_id"));

        var result = await t.PlayUntilAsync("roundResult", TimeSpan.FromSeconds(20));
        Assert.Equal(8, t.Tricks);
        Assert.Equal(28, t.LastPoints);
        var last = result["roundPoints"]!.AsArray()[^1]!.AsArray();
        Assert.Equal(2, last.Count);
        // Only the bidding side's game points move: one, times the double.
        Assert.Equal(Math.Max(1, t.DoubleCount), Math.Abs(Int(last[0]!, "roundPoints") + Int(last[1]!, "roundPoints")));
        Assert.Equal(t.StartChips - 100, t.Chips); // the boot went into the pot

        // A card of another suit than the one led is refused while the hand holds that suit.
        while (!t.TriedIllegalCard && t.Rounds < 10) await t.PlayUntilAsync("roundResult", TimeSpan.FromSeconds(20));
        Assert.True(t.TriedIllegalCard, "no turn offered a card of another suit than the one led");

        // Signed in again, the player is told the table and gets it back whole.
        await t.SendAsync("GAME_LOGIN", Guest("desk-28"));
        var login = await t.SkipToAsync("GAME_LOGIN");
        t.Token = Text(login, "token");
        Assert.Equal(t.TableId, Text(login["data"]!, "tbid"));
        await t.SendAsync("RJT", new JsonObject { ["_id"] = t.MyId, ["tbid"] = t.TableId });
        await t.SkipToAsync("RJT");
        var again = (await t.SkipToAsync("GT"))["data"]!;
        Assert.True(again.AsObject().ContainsKey("tst"));
        Assert.Equal(4, again["pi"]!.AsArray().Count);

        await t.SendAsync("leaveTable", new JsonObject());
        var left = (await t.SkipToAsync("leaveTable"))["data"]!;
        Assert.Equal((t.MyId, t.Chips), (Text(left, "uid"), Int(left, "chips")));
    }

    [Fact]
    public async Task A_whole_game_of_29_plays_to_the_win_screen_and_pays_the_pot_to_the_winners()
    {
        var t = await SitAsync("desk-29", new JsonObject { ["subGameType"] = "plus", ["game"] = "29Cards", ["bv"] = 50 });
        Assert.Equal(("29Cards", "plus"), (Text(t.Table, "game"), Text(t.Table, "subGameType")));

        var winner = await t.PlayUntilAsync("userWinner", TimeSpan.FromSeconds(30)); // about 30 rounds; rarely over 100
        // a side needs 6 game points (a round gives more than one when doubled, at "plus" or for a single hand)
        var totals = t.LastRoundPoints!.AsArray()[^1]!.AsArray().Select(p => Int(p!, "totalPoints")).ToList();
        Assert.True(totals.Any(n => Math.Abs(n) >= 6), "no side reached 6 game points: " + string.Join(", ", totals));
        var pi = winner["pi"]!.AsArray();
        Assert.Equal(4, pi.Count);
        var won = pi.Where(p => Int(p!, "userWinnerChips") > 0).Select(p => Int(p!, "si") % 2).ToList();
        Assert.Equal(2, won.Count);
        Assert.Single(won.Distinct());
        Assert.All(pi, p => Assert.Contains(Int(p!, "userWinnerChips"), new[] { 0, 100 }));
        var mine = pi.Single(p => Text(p!, "_id") == t.MyId)!;
        Assert.Equal(t.StartChips - 50 + Int(mine, "userWinnerChips"), Int(mine, "chips"));
        Assert.Equal(Int(mine, "chips"), Int((await t.SkipToAsync("UC"))["data"]!, "chips"));
    }

    async Task<Seat> SitAsync(string did, JsonObject table)
    {
        client = new RawLinkClient(server.SocketUrl);
        await client.ConnectAsync(Step);
        var t = new Seat(client, did);
        await t.SendAsync("GAME_LOGIN", Guest(did));
        var login = await t.SkipToAsync("GAME_LOGIN");
        t.Token = Text(login, "token");
        t.MyId = Text(login["data"]!, "_id");
        await t.SendAsync("selectTableAndJoin", table);
        t.Table = (await t.SkipToAsync("GT"))["data"]!.AsObject();
        // nobody else asked for this table: robots take the three other seats, each told as "JT"
        for (int i = 0; i < 3; i++) t.Table["pi"]!.AsArray().Add((await t.SkipToAsync("JT"))["data"]!.DeepClone());
        t.TableId = Text(t.Table, "_id");
        t.Game = Text(t.Table, "game");
        var me = t.Table["pi"]!.AsArray().Single(p => Text(p!, "_id") == t.MyId)!;
        t.Si = Int(me, "si");
        t.Chips = t.StartChips = Int(me, "chips");
        return t;
    }

    static JsonObject Guest(string did) => new()
    {
        ["un"] = "Guest", ["ue"] = "EN", ["ult"] = "guest", ["det"] = "Android", ["DeviceId"] = did, ["SerialNumber"] = did,
        ["av"] = "1.0", ["iv"] = "1.0", ["firebaseTokenId"] = "",
    };

    static int Int(JsonNode n, string key) => n[key]!.GetValue<int>();
    static string Text(JsonNode n, string key) => n[key]!.GetValue<string>();
    static char Suit(string card) => card[0];
    static int Value(string card) => int.Parse(card.AsSpan(2), CultureInfo.InvariantCulture);

    // Rank within a suit, high to low: J 9 A 10 K Q 8 7.
    static int Rank(string card) => Value(card) switch { 11 => 8, 9 => 7, 14 => 6, 10 => 5, 13 => 4, 12 => 3, 8 => 2, _ => 1 };
    static int Points(string card) => Value(card) switch { 11 => 3, 9 => 2, 14 or 10 => 1, _ => 0 };

    /// <summary>
    /// The seat that wins a trick: the highest card of the led suit, or the highest trump played
    /// once trump was shown (a card of the trump's suit played before that is an ordinary card).
    /// </summary>
    static int TrickWinner(IReadOnlyList<(int Si, string Card, bool Open)> trick, char? trump)
    {
        var best = trick[0];
        foreach (var play in trick.Skip(1))
        {
            bool sameSuit = Suit(play.Card) == Suit(best.Card);
            if (sameSuit ? Rank(play.Card) > Rank(best.Card) : trump is { } t && play.Open && Suit(play.Card) == t) best = play;
        }
        return best.Si;
    }

    /// <summary>
    /// The cards a hand may play on a trick: the led suit when it holds one; the chooser does not lead
    /// its hidden trump while holding another suit (this seat never asks for the trump).
    /// </summary>
    static List<string> Legal(List<string> hand, IReadOnlyList<(int Si, string Card, bool Open)> trick, char? trump, bool trumpOpen, bool chooser) =>
        TableRules.Legal(hand, trick.Count == 0 ? null : trick[0].Card, trump, trumpOpen, chooser, asked: false);

    /// <summary>The test's seat: answers its own turns and tracks every hand the server dealt.</summary>
    sealed class Seat(RawLinkClient link, string did)
    {
        public string Token = "", MyId = "", TableId = "", Game = "";
        public JsonObject Table = [];
        public int Si, Chips, StartChips, Tricks, Rounds, LastPoints, DoubleCount;
        public JsonNode? LastRoundPoints; // the last round's "roundPoints": each round's game points and totals
        public bool TriedIllegalCard;
        readonly List<string>[] hands = [[], [], [], []]; // only the own seat's is known
        readonly HashSet<char>[] voids = [[], [], [], []]; // the suits each seat showed it no longer holds
        readonly HashSet<string> played = [];
        readonly List<string>[] told = [[], [], [], []], playedBy = [[], [], [], []];
        string trumpCard = "";
        readonly List<(int Si, string Card, bool Open)> trick = [];
        char? trump;
        bool trumpOpen, expectRefusal;
        string aside = "";
        int bidder = -1, sitsOut = -1; // sitsOut: the partner a single hand leaves out of the round

        public Task SendAsync(string en, JsonObject data) =>
            link.EmitAsync("req", new JsonObject { ["en"] = en, ["did"] = did, ["token"] = Token, ["data"] = data });

        async Task<JsonObject> NextAsync() => (await link.NextAnswerAsync(Step))!["data"]!.AsObject();

        public async Task<JsonObject> SkipToAsync(string en)
        {
            for (;;)
            {
                var e = await NextAsync();
                if (Text(e, "en") == en) return e;
            }
        }

        /// <summary>Plays the own seat until the event <paramref name="until"/> arrives; gives its data.</summary>
        public async Task<JsonNode> PlayUntilAsync(string until, TimeSpan bound)
        {
            using var cts = new CancellationTokenSource(bound);
            while (!cts.IsCancellationRequested)
            {
                var e = await NextAsync();
                var en = Text(e, "en");
                if (Text(e, "status") == "error")
                {
                    Assert.True(expectRefusal, $"refused {en}: {e["message"]}");
                    Assert.Equal(("throwCard", "Please follow the suit that was led"), (en, Text(e, "message")));
                    expectRefusal = false;
                    continue;
                }
                var d = e["data"]!;
                await OnEventAsync(en, d);
                if (en == until) return d;
            }
            throw new TimeoutException($"no \"{until}\" within {bound.TotalSeconds} s");
        }

        async Task OnEventAsync(string en, JsonNode d)
        {
            switch (en)
            {
                case "CBV":
                    Chips -= Int(d, "bv");
                    break;
                case "userWinner":
                    Chips = Int(d["pi"]!.AsArray().Single(p => Text(p!, "_id") == MyId)!, "chips");
                    break;
                case "SDC":
                    foreach (var s in d["s"]!.AsArray())
                    {
                        var cards = s!["cards"]!.AsArray().Select(c => c!.GetValue<string>()).ToList();
                        Assert.Equal(4, cards.Count);
                        if (Int(s, "si") == Si) hands[Si].AddRange(cards);
                        else told[Int(s, "si")].AddRange(cards);
                    }
                    break;
                case "BTS" when Int(d, "nt") == Si:
                    int last = Int(d, "lastBid");
                    int lowest = Game == "29Cards" ? 16 : 14;
                    await SendAsync("selectedBid", new JsonObject { ["bid"] = last < lowest ? lowest : last < 17 ? last + 1 : 0 });
                    break;
                case "selectedBid" when Int(d, "bid") > 0:
                    bidder = Int(d, "si");
                    break;
                case "TTS" when Int(d, "tos") == Si:
                    Assert.Equal(bidder, Si);
                    await SendAsync("selectedTrump", new JsonObject { ["trumpcard"] = Game == "28Cards" ? hands[Si][0] : "k" });
                    break;
                case "selectedTrump":
                    var named = Text(d, "trumpcard");
                    bool mine = Int(d, "si") == Si;
                    // another seat's trump is not told until it is shown: a stand-in, the same whatever was chosen
                    if (!mine) Assert.Equal(Game == "28Cards" ? "lcfk"[Int(d, "si")] + "-14" : "hidden", named);
                    trump = mine ? named[0] : null;
                    if (Game == "28Cards")
                    {
                        trumpCard = mine ? named : "";
                        aside = mine ? named : "";
                        if (mine) Assert.True(hands[Si].Remove(named), "the trump card set aside is not in the own hand");
                    }
                    break;
                case "openTrump":
                    trumpOpen = true;
                    var shown = Text(d, "trumpcard");
                    if (aside != "") Assert.Equal(aside, shown);
                    trump = shown[0];
                    if (Game == "28Cards") trumpCard = shown;
                    if (aside != "" && bidder == Si) hands[Si].Add(aside);
                    aside = "";
                    break;
                case "chooseDouble" when Int(d, "si") == Si:
                    await SendAsync("setDouble", new JsonObject { ["double"] = 0 });
                    break;
                case "setDouble":
                    DoubleCount = Math.Max(DoubleCount, Int(d, "doubleCount")); // of the first round
                    break;
                case "chooseSingleHand" when Int(d, "si") == Si:
                    await SendAsync("setSingleHand", new JsonObject { ["singleHand"] = false });
                    break;
                case "setSingleHand" when d["singleHand"]!.GetValue<bool>():
                    sitsOut = Int(d, "sidedSi");
                    break;
                case "UTS" when Int(d, "nt") == Si:
                    await PlayOwnCardAsync();
                    break;
                case "throwCard":
                    int si = Int(d, "si");
                    var card = Text(d, "card");
                    Assert.True(played.Add(card), card + " was played twice in a round");
                    playedBy[si].Add(card);
                    if (si == Si)
                    {
                        Assert.Contains(card, Legal(hands[Si], trick, trump, trumpOpen, bidder == Si));
                        hands[Si].Remove(card);
                    }
                    else if (trick.Count > 0)
                    {
                        // a robot that did not follow the suit led holds none of it for the rest of the round
                        // (the "28" trump card set aside does not count until it is shown)
                        char led = Suit(trick[0].Card);
                        if (card != trumpCard) Assert.DoesNotContain(Suit(card), voids[si]);
                        if (Suit(card) != led) voids[si].Add(led);
                    }
                    trick.Add((si, card, trumpOpen));
                    break;
                case "handWon":
                    Assert.Equal(TrickWinner(trick, trump), Int(d, "si"));
                    var points = d["userPoint"]!.AsArray();
                    LastPoints = Int(points[0]!, "points") + Int(points[1]!, "points");
                    trick.Clear();
                    Tricks++;
                    break;
                case "roundResult":
                    Rounds++;
                    LastRoundPoints = d["roundPoints"];
                    Assert.Equal(8 * Rounds, Tricks);
                    // every card was played once, but for the eight of a seat a single hand left out
                    Assert.Equal(sitsOut == Si ? 8 : 0, hands[Si].Count);
                    Assert.Equal(sitsOut >= 0 ? 24 : 32, played.Count);
                    hands[Si].Clear();
                    // the other seats' cards were never told: what they were dealt here is not what they played
                    foreach (int other in Enumerable.Range(0, 4).Where(x => x != Si))
                    {
                        Assert.Equal(8, told[other].Count);
                        Assert.NotEqual(told[other].Order(), playedBy[other].Order());
                    }
                    foreach (var l in told.Concat(playedBy)) l.Clear();
                    (trump, trumpOpen, aside, bidder, trumpCard, sitsOut) = (null, false, "", -1, "", -1);
                    played.Clear();
                    foreach (var v in voids) v.Clear();
                    break;
            }
        }

        async Task PlayOwnCardAsync()
        {
            var hand = hands[Si];
            var legal = Legal(hand, trick, trump, trumpOpen, bidder == Si);
            // the card tried against the rules is one of another suit than the one led (a lead of the
            // hidden trump by its chooser is refused by another rule, with its own message)
            var other = trick.Count > 0 ? hand.Except(legal).FirstOrDefault() : null;
            if (!TriedIllegalCard && other is not null)
            {
                TriedIllegalCard = expectRefusal = true;
                await SendAsync("throwCard", new JsonObject { ["card"] = other }); // refused; the turn is offered again
                return;
            }
            await SendAsync("throwCard", new JsonObject { ["card"] = legal[0] });
        }
    }
}
