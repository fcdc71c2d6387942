/*
 * Feeds result and winner events to a headless table and reads back the score sheet, the solo list
 * and the win screen. A test seats the players first, sends the event, and steps the clock where a
 * countdown matters. Teams go by seat parity: seats 0 and 2 against seats 1 and 3, with the
 * payload's rows in that order whoever is watching. Settings a screen starts from, such as NRT for
 * the win screen's countdown, are set before the event that opens it.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>The online round results and the win screen.</summary>
[Collection(GameSceneCollection.Name)]
public class ResultsTests
{
    /// <summary>
    /// Despite the parameter names, the first row is team 0 (seats 0 and 2) and the second team 1;
    /// it is the table that works out which one is the player's own. The rows go in the second
    /// inner array, behind one of two empty objects. With a null winner the "isWinner" key is left
    /// out altogether rather than sent as false.
    /// </summary>
    private static JsonObject Round(int own, int other, int ownTotal, int otherTotal, bool? winner = null)
    {
        var d = new JsonObject
        {
            ["roundPoints"] = new JsonArray(new JsonArray(new JsonObject(), new JsonObject()), new JsonArray(
                new JsonObject { ["roundPoints"] = own, ["totalPoints"] = ownTotal },
                new JsonObject { ["roundPoints"] = other, ["totalPoints"] = otherTotal })),
        };
        if (winner != null) d["isWinner"] = winner;
        return d;
    }

    // own seat, team 0's round points, team 1's, verdict, own total shown
    [Theory]
    [InlineData(0, 20, 8, "You gained the round score.", "3")]
    [InlineData(1, 20, 8, "You lost the round", "-2")]
    [InlineData(0, 14, 14, "You lost the round", "3")] // a tie counts as lost
    [InlineData(-1, 20, 8, "You gained the round score.", "3")] // a spectator sides with seats 0 and 2
    public void A_round_result_judges_the_own_team_and_writes_both_totals(int ownSi, int team0, int team1, string verdict, string ownTotal)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        // The totals are fixed at 3 for team 0 and -2 for team 1, so a player on seat 1 must read
        // -2 as the own total, and the tie at 14 still shows 3.
        k.F.Answer("roundResult", Round(team0, team1, 3, -2));
        var ui = k.Table.normalScore!;
        Assert.Equal(verdict, ui.messageTxt!.Content);
        Assert.Equal("We (Total Score) \n " + ownTotal, k.Table.totalScoreATxt!.Content);
        Assert.True(k.F.GS._tableInfo.roudResult);
    }

    [Theory]
    [InlineData(false, "New round starting in ")]
    [InlineData(true, "Winner Declare in ")]
    public void A_round_result_counts_down_five_seconds_and_hides(bool winner, string lead)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("roundResult", Round(20, 8, 3, -2, winner));
        var ui = k.Table.normalScore!;
        // The first line is taken before any time passes, the other four after one second each.
        var lines = new List<string> { ui.continueTxt!.Content };
        for (int s = 1; s <= 4; s++)
        {
            k.F.Step(1);
            lines.Add(ui.continueTxt.Content);
        }
        Assert.True(UiKit.Shown(ui.Node));
        // The text runs a second behind the clock: it reads 5 at once and still 5 after the first
        // second, then 4, 3 and 2 after the fourth.
        Assert.Equal(new[] { "5", "5", "4", "3", "2" }.Select(n => lead + n + " seconds."), lines);
        // Brings the time to 5.01 seconds, just past the end of the countdown.
        k.F.Step(1.01);
        Assert.False(UiKit.Shown(ui.Node));

        // A new deal has to leave the winner flag down, also after a round that announced the
        // winner, so that the next result starts from a clean state.
        k.F.Answer("SDC", Sdc(Deal(0, "l-9 c-11 f-7 k-14")));
        Assert.False(ui.isWinner);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(100f, 1)]
    public void The_round_advertisement_follows_the_players_round_chance(float chance, int shown)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // The two ends of the range make the outcome certain whatever is rolled, so the test needs
        // no fixed random numbers.
        k.F.GS._myDetail.adsPanel.round = chance;
        k.F.Answer("roundResult", Round(20, 8, 3, -2));
        Assert.Equal(shown, AdsManager.Inst!.SecondInterstitialRequests);
    }

    [Fact]
    public void A_solo_round_result_lists_every_seat_by_seat_index_and_keeps_a_missing_rows_total()
    {
        using var k = new OnlineTableKit();
        // The own seat is 2, which shows that the list runs from seat 0 and not from the player.
        // The name with markup must come out escaped, as text and not as formatting.
        var pi = Seats(2);
        pi[1]!["name"] = "<u>Mo</u>";
        k.F.Answer("GT", Table28(pi));
        // The payload below has rows for seats 0 and 1 only, so seat 3 must go on showing this 7.
        k.SeatOf(3).userInfo.TotalPoints = 7;
        k.F.Answer("soloroundResult", new JsonObject { ["userPoint"] = new JsonArray(new JsonObject { ["points"] = 12 }, new JsonObject { ["points"] = 1200 }) });
        var ui = k.Table.soloScore!;

        Assert.Equal(new[] { "Player 0", "&lt;u&gt;Mo&lt;/u&gt;", "Player 2", "Player 3" }, ui.soloPlayerlist.Select(r => r.playernameTxt!.Content));
        Assert.Equal("12", ui.soloPlayerlist[0].playerpointTxt!.Content);
        Assert.Equal("7", ui.soloPlayerlist[3].playerpointTxt!.Content);
        Assert.Equal("New round starting in 5 seconds.", ui.continueTxt!.Content);
        // The solo list offers no continue button here; it goes away by itself after five seconds.
        Assert.False(ui.continueBtn!.Node.Active);
        k.F.Step(5.05);
        Assert.False(UiKit.Shown(ui.Node));
    }

    /// <summary>
    /// One "pi" entry for each tuple. Seats that aren't passed are simply absent, which lets a test
    /// send a partial list.
    /// </summary>
    private static JsonObject Winner(params (int si, long won, long chips)[] seats) => new()
    {
        ["pi"] = new JsonArray(seats.Select(s => (JsonNode)new JsonObject { ["si"] = s.si, ["userWinnerChips"] = s.won, ["chips"] = s.chips }).ToArray()),
    };

    /// <summary>
    /// Works only once "userWinner" has opened the screen. Tests keep the returned object, since
    /// they go on to ask whether its node was destroyed.
    /// </summary>
    private static WinUI Win(OnlineTableKit k) => k.Host.FindNamed("WinUI")!.Get<WinUI>()!;

    // own seat (-1 watches), winners' seats, headline, glowing slots, clip
    [Theory]
    [InlineData(0, 0, "YOUR TEAM WON", "0 1", 0)]
    [InlineData(3, 1, "YOUR TEAM WON", "2 3", 0)]
    [InlineData(0, 1, "OPPONENT TEAM WON", "", 1)]
    [InlineData(-1, 1, "TEAM A WON THE GAME", "0 1", 1)] // the first listed seat names the team
    public void The_win_screen_fills_the_slots_and_announces_the_outcome(int ownSi, int winningTeam, string headline, string glow, int clip)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        k.F.GS._config!.NRT = 10;
        // The winning pair gets 200 and the losers 0. The chips differ by seat (5000 to 5003), so
        // the check on seat 3 below can only pass with that seat's own value.
        var seats = Enumerable.Range(0, 4).Select(si => (si, si % 2 == winningTeam ? 200L : 0L, 5000L + si)).ToArray();
        k.F.Answer("userWinner", Winner(seats));
        var win = Win(k);

        Assert.Equal(headline, win.resultTxt!.Content);
        // Lists the glowing slots by number. Slots 0 and 1 hold seats 0 and 2, slots 2 and 3 hold
        // seats 1 and 3, so a win for seat 3's team reads "2 3".
        Assert.Equal(glow, string.Join(" ", Enumerable.Range(0, 4).Where(s => win.playersGlow[s]!.Active)));
        Assert.Equal(clip, win.PlayedClip);
        // seats 0 and 2 in the first block, 1 and 3 in the second
        Assert.Equal(new[] { "Player 0", "Player 2", "Player 1", "Player 3" }, win.playersName.Select(t => t!.Content));
        // The losers' payload says 0, yet the screen shows a loss of 100, the same amount as the
        // table's "tblBootedAmount".
        string Coins(int si) => si % 2 == winningTeam ? "+ 200" : "- 100";
        Assert.Equal(new[] { Coins(0), Coins(2), Coins(1), Coins(3) }, win.playersCoins.Select(t => t!.Content));
        Assert.Equal(5003, k.SeatOf(3)._player.chips);
        // The blast shower belongs to a win of the own team; a spectator or a loser gets none.
        Assert.Equal(headline == "YOUR TEAM WON", k.Table.BlastShower != null);
        Assert.Equal("New game starting in 10 seconds.", win.countDownTxt!.Content);
    }

    [Fact]
    public void The_win_screen_counts_down_on_real_time_and_closes_sending_nothing()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.GS._config!.NRT = 3;
        k.F.Answer("userWinner", Winner((0, 200, 1200), (1, 0, 900)));
        var win = Win(k);
        // 1.02 seconds into a countdown of 3 leaves 2 on the text; the next step brings the time
        // to 3.12, past the end.
        k.F.Step(1.02);
        Assert.Equal("New game starting in 2 seconds.", win.countDownTxt!.Content);
        k.F.Step(2.1);
        Assert.True(win.Node.IsDestroyed);
        Assert.Null(k.Table.BlastShower);
        // Running out of time is not an answer from the player: neither button's request may go
        // out.
        Assert.Empty(k.F.Sent("playAgain"));
        Assert.Empty(k.F.Sent("leaveTable"));
    }

    [Theory]
    [InlineData("continue", "playAgain")]
    [InlineData("exit", "leaveTable")]
    public void Continue_and_exit_send_their_request_once_behind_the_overlay_and_close_the_screen(string key, string request)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // Ten seconds are far more than the half second stepped below, so it is the click that
        // closes the screen and not the countdown.
        k.F.GS._config!.NRT = 10;
        k.F.Answer("userWinner", Winner((0, 200, 1200)));
        var win = Win(k);
        k.F.Step(0.5);
        k.Host.Click(win.Node.FindDeep(key == "continue" ? "Continue" : "Exit")!);

        // Exactly one request with an empty data object; comparing the JSON text also rules out
        // extra fields.
        Assert.Equal(new JsonObject().ToJsonString(), Assert.Single(k.F.Sent(request))["data"]!.ToJsonString());
        Assert.True(PreLoader.Inst!.IsShown);
        Assert.True(win.Node.IsDestroyed);
        if (key == "continue") Assert.Equal(WinUI.ContinueWaiting, k.Table.WaitingText);
    }

    /// <summary>
    /// One row for seat 0 and one for seat 1, each speaking for its whole side.
    /// </summary>
    private static JsonArray UserPoint(int bid0, int points0, int bid1, int points1) => new(
        new JsonObject { ["si"] = 0, ["bid"] = bid0, ["points"] = points0 }, new JsonObject { ["si"] = 1, ["bid"] = bid1, ["points"] = points1 });

    /// <summary>
    /// Side 0 is the left-hand reading of the sheet, the player's own side or seats 0 and 2 for a
    /// spectator; side 1 is the other. Joined with spaces the five texts make one comparable line.
    /// </summary>
    private static string[] Sheet(NormalScoreUI ui, int side) =>
        new[] { ui.sideName[side]!, ui.sideBid[side]!, ui.sidePoints[side]!, ui.sideRound[side]!, ui.sideTotal[side]! }.Select(t => t.Content).ToArray();

    // own seat (-1 watches); the own side's sheet column, then the other's: name, bid, points, round score, total
    [Theory]
    [InlineData(0, "WE 18 20 +1 3", "THEM - 8 0 -2")]
    [InlineData(1, "WE - 8 0 -2", "THEM 18 20 +1 3")]
    [InlineData(-1, "TEAM A 18 20 +1 3", "TEAM B - 8 0 -2")]
    public void The_round_result_shows_each_sides_bid_points_round_score_and_total(int ownSi, string own, string other)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        // Bid and points come from this event, while the round result brings only the round score
        // and the totals. The sheet has to join the two, so "handWon" goes first. A bid of 0 is
        // written as "-", and a round score of 1 as "+1".
        k.F.Answer("handWon", new JsonObject { ["si"] = 0, ["userPoint"] = UserPoint(18, 20, 0, 8) });
        k.F.Answer("roundResult", Round(1, 0, 3, -2));
        var ui = k.Table.normalScore!;

        Assert.True(UiKit.Shown(ui.Node));
        Assert.Equal(own, string.Join(" ", Sheet(ui, 0)));
        Assert.Equal(other, string.Join(" ", Sheet(ui, 1)));
        Assert.DoesNotContain(SceneDump.VisibleTexts(k.Host.Root), t => t.Contains("BAGS"));
    }

    [Fact]
    public void The_score_button_shows_the_round_so_far_and_the_totals_until_continue()
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        k.F.Answer("roundResult", Round(1, 0, 3, -2));
        k.F.Step(5.5); // the result closes by itself
        var ui = k.Table.normalScore!;
        Assert.False(UiKit.Shown(ui.Node));
        // Starts the next round, which must blank the last round's score to "-" while the totals 3
        // and -2 stay.
        k.F.Answer("RTS", new JsonObject { ["rts"] = 0 });
        k.F.Answer("SDC", new JsonObject { ["s"] = new JsonArray(Deal(0, "c-7 c-14 k-8 c-11")), ["userPoint"] = UserPoint(0, 0, 17, 0) });
        k.F.Answer("handWon", new JsonObject { ["si"] = 1, ["userPoint"] = UserPoint(0, 0, 17, 6) });
        k.F.Step(1.1);

        k.Host.Click(k.Host.FindNamed("TableTopBar")!.Find("Score")!);
        Assert.True(UiKit.Shown(ui.Node));
        // the round so far beside the game's totals; the last round's score is not this round's
        Assert.Equal("WE - 0 - 3", string.Join(" ", Sheet(ui, 0)));
        // Read as bid 17, points 6, no round score yet, total -2.
        Assert.Equal("THEM 17 6 - -2", string.Join(" ", Sheet(ui, 1)));
        Assert.False(ui.continueTxt!.Node.Active);
        k.F.Step(6);
        Assert.True(UiKit.Shown(ui.Node)); // no countdown closes it
        // the score card moves on while it is open: so does the sheet
        k.F.Answer("handWon", new JsonObject { ["si"] = 3, ["userPoint"] = UserPoint(0, 2, 17, 6) });
        Assert.Equal("WE - 2 - 3", string.Join(" ", Sheet(ui, 0)));
        // Bid over points: the own side has bid nothing and now holds 2 points.
        Assert.Equal("0 / 2", k.Table.TeamA!.Content);
        k.Host.Click(ui.Node.FindDeep("ContinueBtn")!);
        Assert.False(UiKit.Shown(ui.Node));
    }

    // own seat; the column the own side stands in (-1 left)
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_win_screen_stands_each_side_in_its_own_column_with_ours_on_the_left_facing_the_other(int ownSi)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        k.F.GS._config!.NRT = 10;
        k.F.Answer("userWinner", Winner(Enumerable.Range(0, 4).Select(si => (si, si % 2 == 0 ? 200L : 0L, 5000L)).ToArray()));
        var win = Win(k);
        float X(int slot) => HeadlessHost.CenterOf(win.playersName[slot]!.Node).X;
        // the slots of one block hold partners: same column, one above the other
        Assert.Equal(X(0), X(1), 1);
        Assert.Equal(X(2), X(3), 1);
        // Seat 3 gives block 1, so slots 2 and 3 must stand left of slots 0 and 1. The slots keep
        // their seats; it is the columns that change places.
        int ownBlock = ownSi % 2;
        Assert.True(X(2 * ownBlock) < X(2 * (1 - ownBlock)), "the own side stands left");
        float vs = HeadlessHost.CenterOf(win.versus!).X;
        // Either block may be the left one, hence the minimum and maximum.
        Assert.True(Math.Min(X(0), X(2)) < vs && vs < Math.Max(X(0), X(2)), "VS stands between the two sides");
        string Names(int block) => string.Join(" & ", new[] { 2 * block, 2 * block + 1 }.Select(s => win.playersName[s]!.Content));
        Assert.Equal(ownSi % 2 == 0 ? "Player 0 & Player 2" : "Player 1 & Player 3", Names(ownBlock));
    }
}
