using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;

namespace Ostrevo.Tests.Window;

/// <summary>
/// A player who comes back to a table in the middle of a round, in the window against the scripted
/// server: the sign-in names the table, "RJT" brings the table ("GT") exactly as the test writes it,
/// and the player goes on with the table's own controls. Pictures: the restored trick, the hand
/// during a double offer and after the second deal, the redouble popup over the double notice.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class TableRejoinWindowTests
{
    private const string Me = "me-rejoin";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly WindowFixture _window;
    public TableRejoinWindowTests(WindowFixture window) { _window = window; }

    [WindowFact]
    public async Task A_rejoin_in_a_trick_led_by_a_later_seat_lets_the_suit_led_be_played_and_shades_the_card_that_wins()
    {
        // seat 3 led the seven of l, seat 0 followed with the nine of c; the player at seat 1 is on turn
        var gt = Table(ownSi: 1, "RoundStarted", own: "l-8 c-7 f-8 k-7", chooser: 2, trump: "k-9", d =>
        {
            d["tos"] = 1; d["Timer"] = 25; d["ath"] = new JsonArray("c-9", "U", "U", "l-7");
            // the round before went to the player's side by one point
            d["roundPoints"] = new JsonArray(new JsonArray(
                new JsonObject { ["si"] = 0, ["roundPoints"] = 0, ["totalPoints"] = 0 }, new JsonObject { ["si"] = 1, ["roundPoints"] = 1, ["totalPoints"] = 1 }));
        });
        await using var server = await RejoiningServer(gt);
        using var game = new WindowGame(server);
        Assert.True(game.Pump(() => PlayUI.Inst is { } t && t.isMyTurn && t._4DeckCardlist.Count == 2
                                    && t._4DeckCardlist.All(c => !Tweens.IsTweening(c.Node)), 30), "the table comes back with the trick");
        var table = PlayUI.Inst!;
        game.Host.Step(0.5);

        Assert.Equal("l-7 c-9", string.Join(" ", table.FourDeckCardList.Select(c => c.card_name)));
        Assert.Equal("l-8", string.Join(" ", table.UserCards.Where(c => c.card_Btn.Interactable).Select(c => c._card.card_name)));
        var shot = Capture(game.Host, "rejoin-trick.png");
        var led = table._4DeckCardlist.Single(c => c._card.card_name == "l-7");
        var nine = table._4DeckCardlist.Single(c => c._card.card_name == "c-9");
        Assert.True(ShadedShare(shot, led) > 0.6, "the led seven is shaded as the winning card (" + ShadedShare(shot, led) + ")");
        Assert.True(ShadedShare(shot, nine) < 0.1, "the nine of another suit is not (" + ShadedShare(shot, nine) + ")");
        Assert.True(LeftStripLight(shot, table.UserCards.Single(c => c._card.card_name == "l-8")) > 0.5, "the legal card shows its face");

        // the player plays the legal card with a double click; the server takes it
        long since = (await server.RequestsAsync()).Select(r => r.Seq).DefaultIfEmpty(0).Max();
        DoubleClick(game.Host, table.UserCards.Single(c => c._card.card_name == "l-8"));
        var play = await server.WaitForRequestAsync("throwCard", Bound, since);
        Assert.Equal("l-8", (string?)play.Data!["card"]);
        await server.PushAsync(Answers.Envelope("throwCard", new JsonObject { ["si"] = 1, ["card"] = "l-8" }));
        Assert.True(game.Pump(() => table._4DeckCardlist.Count == 3 && table._4DeckCardlist.All(c => !Tweens.IsTweening(c.Node))), "the play lands");
        game.Host.Step(0.3);
        var after = Capture(game.Host, "rejoin-trick-played.png");
        var eight = table._4DeckCardlist.Single(c => c._card.card_name == "l-8");
        Assert.True(ShadedShare(after, eight) > 0.6, "the eight takes over the trick (" + ShadedShare(after, eight) + ")");
        Assert.True(ShadedShare(after, led) < 0.1, "the seven no longer wins");
        Assert.Empty(await server.RequestsAsync("openTrump")); // the hand could follow

        // the score button: this round so far beside the game's totals, following the score card while open
        game.Host.Click(game.Host.FindNamed("TableTopBar")!.Find("Score")!);
        var sheet = table.normalScore!;
        Assert.True(game.Pump(() => !Tweens.IsTweening(sheet.Node)), "the score sheet opens");
        string Column(int side) => string.Join(" ", new[] { sheet.sideBid[side], sheet.sidePoints[side], sheet.sideRound[side], sheet.sideTotal[side] }.Select(t => t!.Content));
        Assert.Equal("- 0 - 1", Column(0));
        Assert.Equal("17 0 - 0", Column(1));
        await server.PushAsync(Answers.Envelope("handWon", new JsonObject
        {
            ["si"] = 1, ["card"] = "l-8",
            ["userPoint"] = new JsonArray(new JsonObject { ["si"] = 0, ["bid"] = 17, ["points"] = 0 }, new JsonObject { ["si"] = 1, ["bid"] = 0, ["points"] = 2 }),
        }));
        Assert.True(game.Pump(() => Column(0) == "- 2 - 1"), "the sheet follows the score card (" + Column(0) + ")");
        game.Host.Step(1.2);
        var score = Capture(game.Host, "rejoin-score.png");
        Assert.True(Share(score, sheet.sidePoints[0]!.Node, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.005, "the points so far show");
        Assert.Equal("2", table.TeamA!.Content);
    }

    [WindowFact]
    public async Task A_rejoin_during_a_double_offer_shows_the_whole_hand_of_four_and_asks_for_the_trump_once_a_turn()
    {
        // the opponents at seat 1 chose the trump; the own side may double before the second deal
        var gt = Table(ownSi: 0, "chooseDouble", own: "c-11 f-8 k-7 c-7", chooser: 1, trump: "l-9", d =>
        {
            d["tos"] = 0; d["Timer"] = 9; d["ChooseDoubleTeamIndex"] = 0; d["ath"] = new JsonArray("U", "U", "U", "U");
        });
        await using var server = await RejoiningServer(gt);
        var refusal = Answers.Envelope("openTrump", status: "error");
        refusal["message"] = "You may ask for the trump only when you cannot follow the suit led";
        await server.ScriptAsync("openTrump", refusal, always: true);
        using var game = new WindowGame(server);
        Assert.True(game.Pump(() => DoubleUI.Inst is { screenOpened: true } && PlayUI.Inst!.UserCards.Count == 4, 30), "the double offer comes back");
        var table = PlayUI.Inst!;
        game.Host.Step(0.6);
        Assert.Equal("c-11 c-7 f-8 k-7", string.Join(" ", table.UserCards.Select(c => c._card.card_name)));
        var offer = Capture(game.Host, "rejoin-double-offer.png");
        Assert.True(Share(offer, DoubleUI.Inst!.doubleNameTxt!.Node, c => WindowShot.Close(c, UiKit.Gold, 40)) > 0.04, "the offer's title shows");
        Assert.NotNull(table.hukamCardCell); // the opponents' trump card lies face down at their seat
        Assert.False(table.hukamCardCell!.isFaceUp);

        // the player passes on the popup; the server deals the rest
        long since = (await server.RequestsAsync()).Select(r => r.Seq).DefaultIfEmpty(0).Max();
        game.Host.Click(DoubleUI.Inst!.Node.FindDeep("Pass")!);
        Assert.Equal(0, (int)(await server.WaitForRequestAsync("setDouble", Bound, since)).Data!["double"]!);
        game.Host.Step(0.3);
        var four = Capture(game.Host, "rejoin-double-passed.png");
        foreach (var c in table.UserCards) Assert.True(LeftStripLight(four, c) > 0.5, c._card.card_name + " shows its face");
        await server.PushAsync(Answers.Envelope("setDouble", new JsonObject { ["si"] = 0, ["doubleCount"] = 0 }));
        await server.PushAsync(Answers.Envelope("SDC", new JsonObject
        {
            ["s"] = new JsonArray(Enumerable.Range(0, 4).Select(si => (JsonNode)new JsonObject
            {
                ["si"] = si, ["cards"] = Cards(si == 0 ? "f-9 f-11 k-8 k-10" : StandIns(si, 4, 4)),
            }).ToArray()),
        }));
        Assert.True(game.Pump(() => table.UserCards.Count == 8 && table.UserCards.All(c => !Tweens.IsTweening(c.Node))), "the second deal");
        game.Host.Step(1);
        var whole = Capture(game.Host, "rejoin-double-whole-hand.png");
        foreach (var c in table.UserCards) Assert.True(LeftStripLight(whole, c) > 0.5, c._card.card_name + " shows its face");

        // seat 3 leads a suit the hand lacks: one reveal request goes out, and the server refuses it
        await server.PushAsync(Answers.Envelope("throwCard", new JsonObject { ["si"] = 3, ["card"] = "l-7" }));
        await server.PushAsync(Answers.Envelope("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 20, ["isOpenTrump"] = true }));
        Pumped(game, server.WaitForRequestAsync("openTrump", Bound));
        Assert.True(game.Pump(() => AlertUI.Inst is { bgAlert: { } box } && SceneDump.IsVisible(box)), "the refusal shows");
        game.Host.Step(0.5);
        Capture(game.Host, "rejoin-reveal-refused.png");
        game.Host.Click(AlertUI.Inst!.bgAlert!.FindDeep("Close")!);
        // the refused turn is offered again, more than once: no further request goes out
        for (int turn = 0; turn < 3; turn++)
        {
            long seen = table.ReceivedTotal;
            await server.PushAsync(Answers.Envelope("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 20 - turn, ["isOpenTrump"] = true }));
            Assert.True(game.Pump(() => table.ReceivedTotal > seen && table.isMyTurn), "the turn again");
        }
        game.Host.Step(0.5);
        Assert.False(AlertUI.Inst is { bgAlert: { } again } && SceneDump.IsVisible(again), "no alert again");
        since = (await server.RequestsAsync()).Select(r => r.Seq).DefaultIfEmpty(0).Max();
        var card = table.UserCards.First(c => c.card_Btn.Interactable);
        DoubleClick(game.Host, card);
        await server.WaitForRequestAsync("throwCard", Bound, since);
        Assert.Single(await server.RequestsAsync("openTrump")); // requests arrive in order: none went out after the first
    }

    [WindowFact]
    public async Task The_redouble_popup_shows_its_title_and_question_over_the_double_notice()
    {
        // the player at seat 0 bid and chose the trump; the opponents are deciding on a double
        var gt = Table(ownSi: 0, "chooseDouble", own: "c-11 f-8 k-7", chooser: 0, trump: "c-7", d =>
        {
            d["tos"] = 1; d["Timer"] = 9; d["ChooseDoubleTeamIndex"] = 1; d["ath"] = new JsonArray("U", "U", "U", "U");
        });
        await using var server = await RejoiningServer(gt);
        using var game = new WindowGame(server);
        Assert.True(game.Pump(() => PlayUI.Inst is { } t && t.UserCards.Count == 3 && t.hukamCardCell != null, 30), "the table comes back");
        game.Host.Step(0.5);

        // seat 1 doubles; 1.2 s later the redouble is offered to the player
        await server.PushAsync(Answers.Envelope("setDouble", new JsonObject { ["si"] = 1, ["doubleCount"] = 2 }));
        Assert.True(game.Pump(() => game.Host.FindNamed("DoubleHintUI") != null), "the double notice");
        game.Host.Step(1.2);
        await server.PushAsync(Answers.Envelope("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 0, ["si"] = 0 }));
        Assert.True(game.Pump(() => DoubleUI.Inst != null), "the redouble offer");
        game.Host.Step(0.5);
        var notice = game.Host.FindNamed("DoubleHintUI");
        Assert.NotNull(notice); // still there, under the popup
        var popup = DoubleUI.Inst!;
        Assert.Equal("DOUBLE 4X", popup.doubleNameTxt!.Content);
        var shot = Capture(game.Host, "redouble-over-notice.png");

        var title = popup.doubleNameTxt.Node;
        var question = popup.Node.FindDeep("Question")!;
        Assert.True(Overlap(notice!, title), "the notice lies where the title is: the check means something");
        Assert.True(Share(shot, title, c => WindowShot.Close(c, UiKit.Gold, 40)) > 0.04, "the title's gold letters show");
        Assert.True(Share(shot, question, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.03, "the question's letters show");
        Assert.Contains("DOUBLE 4X", SceneDump.VisibleTexts(game.Host.Root));
        var drawn = game.Host.Root.Descendants().ToList();
        Assert.True(drawn.IndexOf(popup.Node) > drawn.IndexOf(notice!), "the popup is drawn after the notice");

        // its controls work: the player redoubles
        long since = (await server.RequestsAsync()).Select(r => r.Seq).DefaultIfEmpty(0).Max();
        game.Host.Click(popup.Node.FindDeep("Double")!);
        Assert.Equal(4, (int)(await server.WaitForRequestAsync("setDouble", Bound, since)).Data!["double"]!);
    }

    // ---- the table the test writes ----

    /// <summary>
    /// A "GT" of a "28" table with four seats, the player at <paramref name="ownSi"/> holding
    /// <paramref name="own"/>; the other seats hold stand-ins of the same number, and
    /// <paramref name="chooser"/> made the highest bid (17) and chose <paramref name="trump"/>, still hidden.
    /// </summary>
    private static JsonObject Table(int ownSi, string tst, string own, int chooser, string trump, Action<JsonObject> edit)
    {
        int n = own.Split(' ').Length;
        var pi = new JsonArray(Enumerable.Range(0, 4).Select(si => (JsonNode)new JsonObject
        {
            ["_id"] = si == ownSi ? Me : "p" + si, ["si"] = si, ["name"] = si == ownSi ? "Rejoiner" : "Player " + si,
            ["chips"] = 5000, ["pp"] = "2", ["isRobot"] = si == ownSi ? 0 : 1,
            ["cards"] = Cards(si == ownSi ? own : StandIns(si, n, 0)),
            ["selectTrumpFCards"] = Cards(si == ownSi ? own : StandIns(si, Math.Min(n, 4), 0)),
            ["bid"] = si == chooser ? 17 : 0, ["handWon"] = 0,
        }).ToArray());
        var d = new JsonObject
        {
            ["_id"] = "t-rejoin", ["game"] = "28Cards", ["tblBootedAmount"] = 100, ["cd"] = 3, ["pi"] = pi, ["tst"] = tst,
            ["trumpcard"] = trump, ["trumpOpen"] = false, ["maxBid"] = 17, ["HighBidSeatPlayerName"] = "Player " + chooser,
            ["pv"] = 400, ["sidedSI"] = -1, ["doubleCount"] = 0,
            ["userPoint"] = new JsonArray(
                new JsonObject { ["si"] = chooser % 2 == 0 ? chooser : 0, ["bid"] = chooser % 2 == 0 ? 17 : 0, ["points"] = 0 },
                new JsonObject { ["si"] = chooser % 2 == 1 ? chooser : 1, ["bid"] = chooser % 2 == 1 ? 17 : 0, ["points"] = 0 }),
        };
        edit(d);
        return d;
    }

    private static JsonArray Cards(string names) => new(names.Split(' ').Select(c => (JsonNode)c).ToArray());

    /// <summary>Names of the deck that stand for another seat's cards (the client shows them face down).</summary>
    private static string StandIns(int si, int count, int from)
    {
        string[] suits = { "l", "c", "f", "k" };
        return string.Join(" ", Enumerable.Range(7 + from, count).Select(v => suits[si] + "-" + v));
    }

    /// <summary>The scripted server: a guest sign-in that names a table, and "RJT" answered with it.</summary>
    private static async Task<TestServer> RejoiningServer(JsonObject gt)
    {
        var server = await TestServer.StartAsync();
        try
        {
            var config = await server.DefaultConfigAsync();
            config["IS_DEV_MODE"] = true; // plain envelopes
            await server.SetConfigAsync(config);
            await server.ScriptAsync("GAME_LOGIN", Answers.Envelope("GAME_LOGIN", new JsonObject
            {
                ["_id"] = Me, ["un"] = "Rejoiner", ["name"] = "Rejoiner", ["chips"] = 5000, ["tbid"] = "t-rejoin",
            }, token: "tk-rejoin"), always: true);
            await server.ScriptAsync(new ScriptedAnswer("RJT", [Answers.Envelope("RJT"), Answers.Envelope("GT", gt)]));
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    // ---- the player's hand and eyes ----

    /// <summary>Runs the game's frames until the server saw what the task waits for (the game reads its link only in a frame).</summary>
    private static T Pumped<T>(WindowGame game, Task<T> wait)
    {
        game.Pump(() => wait.IsCompleted, 20);
        return wait.GetAwaiter().GetResult();
    }

    private static void DoubleClick(HeadlessHost host, CardCell c)
    {
        var p = c.Node.LocalToWorld(new Vector2(-CardCell.Size.X / 2 + 12, 0));
        host.ClickAt(p);
        host.ClickAt(p);
    }

    private WindowShot Capture(HeadlessHost headless, string file) => _window.Capture(headless.Runtime, file);

    /// <summary>The share of sample points of a node's rectangle whose pixel passes the test.</summary>
    private static double Share(WindowShot shot, Node node, Func<Color, bool> test, float inset = 4, float step = 3)
    {
        var r = node.LocalRect;
        int hit = 0, all = 0;
        for (float y = r.Y + inset; y < r.Bottom - inset; y += step)
            for (float x = r.X + inset; x < r.Right - inset; x += step)
            {
                var p = node.LocalToWorld(new Vector2(x, y));
                if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
                all++;
                if (test(shot.At(p.X, p.Y))) hit++;
            }
        return all == 0 ? 0 : (double)hit / all;
    }

    /// <summary>A card's paper along its long edges (clear of its pips): the share of the trick's shade.</summary>
    private static double ShadedShare(WindowShot shot, CardCell c) => EdgeShare(shot, c, p => p is { R: > 220, G: > 220, B: < 200 });

    private static double EdgeShare(WindowShot shot, CardCell c, Func<Color, bool> test)
    {
        var r = c.Node.LocalRect;
        int hit = 0, all = 0;
        for (float y = r.Y + 20; y < r.Bottom - 20; y += 8)
            foreach (var x in new[] { r.X + 6, r.Right - 6 })
            {
                var p = c.Node.LocalToWorld(new Vector2(x, y));
                if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
                all++;
                if (test(shot.At(p.X, p.Y))) hit++;
            }
        return all == 0 ? 0 : (double)hit / all;
    }

    /// <summary>A hand card's uncovered left strip: the share of light paper (a face, not a back).</summary>
    private static double LeftStripLight(WindowShot shot, CardCell c) => LeftStripShare(shot, c, p => p is { R: > 170, G: > 170 });

    /// <summary>The share of sample points along a hand card's uncovered left strip whose pixel passes the test.</summary>
    private static double LeftStripShare(WindowShot shot, CardCell c, Func<Color, bool> test)
    {
        var r = c.Node.LocalRect;
        int hit = 0, all = 0;
        for (float y = r.Y + 20; y < r.Bottom - 20; y += 8)
        {
            var p = c.Node.LocalToWorld(new Vector2(r.X + 6, y));
            if (p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
            all++;
            if (test(shot.At(p.X, p.Y))) hit++;
        }
        return all == 0 ? 0 : (double)hit / all;
    }

    private static bool Overlap(Node a, Node b)
    {
        var ra = Quad.FromRect(a.LocalRect, a.WorldMatrix).Bounds;
        var rb = Quad.FromRect(b.LocalRect, b.WorldMatrix).Bounds;
        return ra.X < rb.Right && rb.X < ra.Right && ra.Y < rb.Bottom && rb.Y < ra.Bottom;
    }
}
