using System.Text.Json.Nodes;
using static Ostrevo.Tests.Support.TablePlayer;

namespace Ostrevo.Tests.Support;

/// <summary>
/// Moves the server must refuse with a failure answer of the request's own name, after which the
/// turn is offered again and the game goes on: the server never falls over on a bad move.
/// </summary>
public sealed class GameServerRefusalTests(RefusalServer fixture) : IClassFixture<RefusalServer>
{
    /// <summary>When the bad request goes out: at the own bid turn, the own first bid of a deal, the trump choice
    /// (the player bids the top bid to get it), the own play turn, a play turn where the hand can follow the suit
    /// led but also holds another suit, or at once after sitting down (nobody's turn yet).</summary>
    public enum Moment { Bid, OpeningBid, Trump, Play, CanFollow, Seated }

    public static TheoryData<string, string, Moment, string, string, string> Cases => new()
    {
        // case, game, moment, request, data (JSON; "$other" a card not in the hand, "$offsuit" one of another suit than led), refusal
        { "a bid under 16 at 29", "29Cards", Moment.Bid, "selectedBid", """{"bid":15}""", "Bids go from 16 to 29" },
        { "a bid over 29", "29Cards", Moment.Bid, "selectedBid", """{"bid":30}""", "Bids go from 16 to 29" },
        { "a bid under 14 at 28", "28Cards", Moment.Bid, "selectedBid", """{"bid":13}""", "Bids go from 14 to 28" },
        { "a bid that is no number", "28Cards", Moment.Bid, "selectedBid", """{"bid":"high"}""", "Please choose a bid" },
        { "a pass as the first bid of a deal", "28Cards", Moment.OpeningBid, "selectedBid", """{"bid":0}""", "The first bid of a deal cannot be a pass" },
        { "a trump card not in the hand at 28", "28Cards", Moment.Trump, "selectedTrump", """{"trumpcard":"$other"}""", "Please choose one of your cards as the trump" },
        { "a trump that is no suit at 29", "29Cards", Moment.Trump, "selectedTrump", """{"trumpcard":"stars"}""", "Please choose a trump suit" },
        { "a card not in the hand", "28Cards", Moment.Play, "throwCard", """{"card":"$other"}""", "That card is not in your hand" },
        { "a play without a card", "29Cards", Moment.Play, "throwCard", """{"card":null}""", "That card is not in your hand" },
        { "a revoke", "29Cards", Moment.CanFollow, "throwCard", """{"card":"$offsuit"}""", "Please follow the suit that was led" },
        { "a card out of turn", "28Cards", Moment.Seated, "throwCard", """{"card":"k-14"}""", "It is not your turn" },
        { "a single hand out of turn", "29Cards", Moment.Seated, "setSingleHand", """{"singleHand":true}""", "It is not your turn" },
        { "a double out of turn", "28Cards", Moment.Seated, "setDouble", """{"double":2}""", "It is not your turn" },
        { "an empty chat message", "28Cards", Moment.Seated, "sendCustomMsg", """{"msg":"   "}""", "Please write a message" },
        { "a chat message over 200 characters", "28Cards", Moment.Seated, "sendCustomMsg", "{\"msg\":\"" + new string('x', 201) + "\"}", "A message can have at most 200 characters" },
        { "a chat message that is no text", "29Cards", Moment.Seated, "sendMsg", """{"msg":{"x":1}}""", "Please write a message" },
    };

    static int boots;

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_move_is_refused_by_name_and_the_game_goes_on(string name, string game, Moment moment, string en, string data, string refusal)
    {
        await using var p = await SignInAsync(fixture.Server, "refusal-" + name.Replace(' ', '-'));
        var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        JsonObject Bad() => JsonNode.Parse(data.Replace("$other", Other(p)).Replace("$offsuit", OffSuit(p)))!.AsObject();
        p.Intercept = async (turn, d) =>
        {
            if (fired.Task.IsCompleted) return false;
            bool now = (moment, turn) switch
            {
                (Moment.Bid, "BTS") => true,
                (Moment.OpeningBid, "BTS") => (int)(d["lastBid"] ?? 0) < p.MinBid,
                (Moment.Trump, "TTS") => true,
                (Moment.Play, "UTS") => true,
                (Moment.CanFollow, "UTS") => p.Trick.Count > 0 && OffSuit(p) != "" && p.Hand.Any(c => c[0] == p.Trick[0].Card[0]),
                _ => false,
            };
            if (moment == Moment.Trump && turn == "BTS")
            {
                // the top bid ends the bidding with this seat choosing trump
                await p.SendAsync("selectedBid", new JsonObject { ["bid"] = game == "29Cards" ? 29 : 28 });
                return true;
            }
            if (!now) return false;
            fired.TrySetResult();
            await p.SendAsync(en, Bad());
            return true; // the refusal offers the turn again, and the seat answers that
        };
        p.AutoPlay = true;
        // a boot of its own, so that each case sits at a table of its own
        await p.SendAsync("selectTableAndJoin", new JsonObject { ["game"] = game, ["bv"] = 10 + Interlocked.Increment(ref boots) });
        await p.NextAsync("GT");
        if (moment == Moment.Seated)
        {
            fired.TrySetResult();
            await p.SendAsync(en, Bad());
        }
        // the right moment may take a few rounds (the first bid of a deal, a hand that can follow but holds another suit)
        await fired.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var answer = await p.RefusalAsync(en);
        Assert.Equal(refusal, Text(answer, "message"));
        await p.NextAsync("roundResult", bound: TimeSpan.FromSeconds(30));
        Assert.False(fixture.Server.Crashed, "the server ended by itself");
    }

    static readonly string[] Requests =
    [
        "selectTableAndJoin", "createPrivateTable", "joinPrivateTable", "selectedBid", "selectedTrump", "openTrump", "throwCard",
        "setDouble", "setSingleHand", "playAgain", "RJT", "sendCustomMsg", "sendMsg", "WatchingModeUserList", "watchingModeJoin",
        "buddyListForWatch", "inviteWatchingModeUser", "acceptWatchingModeReq",
    ];

    // Every field these requests read, with values of the wrong kind.
    static readonly string[] OddData =
    [
        "{}", """{"game":[],"bv":"x","subGameType":{}}""", """{"code":{"a":1}}""", """{"code":123456}""", """{"bid":{},"card":[],"trumpcard":null}""",
        """{"double":"2","singleHand":"yes"}""", """{"msg":5}""", """{"msg":[1,2]}""", """{"userName":null,"tbid":3}""", """{"userName":{"x":1},"tableId":[]}""",
        """{"inviteUser":"everyone"}""", """{"inviteUser":[1,null,{}],"tableId":null}""", """{"_id":{},"tbid":{}}""",
    ];

    [Fact]
    public async Task Requests_with_fields_of_the_wrong_kind_are_refused_or_ignored_and_the_table_goes_on()
    {
        await using var p = await SignInAsync(fixture.Server, "refusal-odd-fields");
        p.AutoPlay = true;
        await p.SendAsync("selectTableAndJoin", new JsonObject { ["game"] = "29Cards", ["bv"] = 5 });
        var table = (await p.NextAsync("GT"))["data"]!;
        foreach (var en in Requests)
            foreach (var data in OddData)
                await p.SendAsync(en, JsonNode.Parse(data)!.AsObject());
        await p.NextAsync("roundResult", bound: TimeSpan.FromSeconds(30));
        Assert.False(fixture.Server.Crashed, "the server ended by itself");
        // still at the same table, which still answers
        await p.SendAsync("WatchingModeUserList");
        await p.NextAsync("WatchingModeUserList");
        Assert.Equal((string?)table["_id"], (string?)p.Answers.Last(a => Text(a, "en") == "GT")["data"]!["_id"]);
        Assert.DoesNotContain("\n    at ", fixture.Server.Log); // no request failed with a stack
    }

    /// <summary>A card of the deck the hand does not hold.</summary>
    static string Other(TablePlayer p) =>
        new[] { 'l', 'c', 'f', 'k' }.SelectMany(s => Enumerable.Range(7, 8).Select(v => s + "-" + v)).First(c => !p.Hand.Contains(c) && !p.Trick.Any(t => t.Card == c));

    /// <summary>A card of the hand of another suit than the one led ("" when there is none or nothing was led).</summary>
    static string OffSuit(TablePlayer p) =>
        p.Trick.Count == 0 ? "" : p.Hand.FirstOrDefault(c => c[0] != p.Trick[0].Card[0]) ?? "";
}
