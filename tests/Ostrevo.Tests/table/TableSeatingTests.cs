/*
 * Drives a table by handing server answers to the shared test kit, lets scene time pass with Step,
 * and then reads the resulting seats, texts and panels. Each test builds its own OnlineTableKit
 * and disposes it at the end, so no table state passes from one test to the next. Most begin with
 * a "GT" answer, which fills the table from a seat list; later answers such as "JT", "CBV" or
 * "leaveTable" change that table. Effects that run over time are checked after a Step long enough
 * to cover them, the others straight after the answer.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>Seating, the table-state restore, the countdown, boot and leaving.</summary>
[Collection(GameSceneCollection.Name)]
public class TableSeatingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)] // a spectator sees every seat at its seat index
    public void Seats_land_at_the_screen_position_of_their_seat_index_counted_from_the_own_seat(int ownSi)
    {
        // The screen position is the distance from the own seat, counted around the table. The
        // extra +4 and second %4 are needed because C# keeps the sign of a negative remainder:
        // with ownSi 3, seat 0 gives -3 % 4 = -3, then 1, so it sits at position 1. A spectator
        // (-1) is counted as seat 0, which makes position and seat index equal.
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        var t = k.Table;

        Assert.Equal(Math.Max(ownSi, 0), k.F.GS._myDetail.si);
        Assert.Equal(4, t.playersData.Count);
        for (int si = 0; si < 4; si++)
        {
            var seat = k.SeatOf(si);
            int p = ((si - Math.Max(ownSi, 0)) % 4 + 4) % 4;
            Assert.Equal(p, seat.posSeatIndex);
            // A filled seat takes over the place of its position's marker, and the marker itself
            // is switched off.
            Assert.Equal(t._4userRef[p]!.LocalPosition, seat.Node.LocalPosition);
            Assert.False(t._4userRef[p]!.Active);
            Assert.Equal("Player " + si, seat.playerNameTxt!.Content);
            // The group separator may come out as a no-break space, so it is turned into a comma
            // before comparing.
            Assert.Equal("1,000", seat.playerChipTxt!.PlainText.Replace('\u00a0', ','));
            Assert.Equal(si == 0, seat.dealerTag!.Scale == Vector2.One);
        }
        // For a spectator this looks at seat 0, which must not count as the local user although
        // the seats are laid out from it.
        Assert.Equal(ownSi >= 0, k.SeatOf(Math.Max(ownSi, 0)).isLocalUser);

        k.F.Step(1.1); // the first refresh
        Assert.Equal(ownSi < 0, t.spectatorObj!.Active);
        Assert.Equal(ownSi >= 0, t.inviteBtnObj!.Active);
        Assert.Equal(ownSi >= 0, t.viewerObj!.Active);
        Assert.Equal(UIState.Play, k.F.GS.currentState);
    }

    [Fact]
    public void A_watchers_badge_lies_over_no_other_text_with_every_top_panel_shown()
    {
        using var k = new OnlineTableKit();
        k.Seated(-1);
        k.F.Step(1.1);
        var t = k.Table;
        Assert.True(SceneDump.IsVisible(t.spectatorObj!));
        // the round's panels a watcher may see at once: the highest bid, a doubled round, a private code
        foreach (var (text, content) in new[] { (t.highestBidTxt!, "Player 1 (16)"), (t.normalRoundTxt!, "x2"), (t.privateTableTxt!, "346545") })
        {
            text.Content = content;
            // The parent panel has to be switched on as well, since the search below leaves out
            // texts that are not visible.
            text.Node.Parent!.SetActive(true);
        }
        // Boxes are compared in world space, because the badge and the texts hang under different
        // parents. The comparisons are strict, so boxes that merely touch do not count as
        // overlapping. The badge's own texts are left out, and a failure lists the path and
        // content of each text in the way.
        static RectF Bounds(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;
        var badge = Bounds(t.spectatorObj!);
        var over = t.Node.Descendants().Select(n => n.Get<Text>()).OfType<Text>()
            .Where(x => x.PlainText.Trim().Length > 0 && SceneDump.IsVisible(x.Node) && !NodeTree.Within(x.Node, t.spectatorObj!))
            .Where(x => Bounds(x.Node) is var r && r.X < badge.Right && badge.X < r.Right && r.Y < badge.Bottom && badge.Y < r.Bottom)
            .Select(x => x.Node.Path + " \"" + x.PlainText + "\"");
        Assert.Empty(over);
    }

    [Fact]
    public void Names_are_shown_as_text_and_a_second_join_for_a_filled_seat_is_ignored()
    {
        // PlainText must still hold the color tags, which proves that they were not read as
        // markup. The second "JT" for seat 2 leaves both the count (own seat plus one) and the
        // first name as they were.
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(new JsonArray(Seat(0, own: true))));
        Assert.Equal("Searching for a players..", k.Table.WaitingText);

        k.F.Answer("JT", Seat(2, name: "<color=red>Boss</color>"));
        k.F.Answer("JT", Seat(2, name: "Other"));
        Assert.Equal(2, k.Table.playersData.Count);
        Assert.Equal("<color=red>Boss</color>", k.SeatOf(2).playerNameTxt!.PlainText);
    }

    // tst, own hand afterwards, the status text
    [Theory]
    [InlineData("RoundTimerStarted", "", "Game Starting in 5 Second..")]
    [InlineData("StartDealingCard", "l-7 c-9 f-10 k-14", "")]
    [InlineData("MakeCallBid", "l-7 c-9 f-10 k-14", "Player 1 selecting bid!")]
    [InlineData("StartTrumpTimer", "l-7 c-9 f-10 k-14", "Player 1 selecting trump suit!")]
    [InlineData("RoundStarted", "l-8 l-7 c-9 c-10 f-11 f-10 k-14 k-13", "")]
    [InlineData("chooseDouble", "l-7 c-9 f-10 k-14", "")]
    [InlineData("winnerDeclare", "", "Wait for next round to start..")]
    [InlineData("", "", "")]
    public void A_table_restores_the_screen_of_its_state(string tst, string hand, string status)
    {
        // Every state gets the same data, so the expected values show which part of it the state
        // uses: four cards while bidding or choosing trump, eight in "RoundStarted", none in
        // "winnerDeclare". The cards are sent unsorted and expected grouped by suit, with c-9
        // ahead of c-10.
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        foreach (var entry in pi)
        {
            entry!["cards"] = new JsonArray("k-14", "l-8", "f-11", "c-9", "l-7", "c-10", "f-10", "k-13");
            entry["selectTrumpFCards"] = new JsonArray("k-14", "c-9", "l-7", "f-10");
        }
        var data = Table28(pi, tst, d =>
        {
            // Seat 1 is on turn, hence "Player 1" in the status texts and the ring on that seat.
            // The entries of "ath" go by seat, and "U" puts no card on the table.
            d["tos"] = 1; d["Timer"] = 5; d["pv"] = 400; d["ap"] = 4;
            d["ath"] = new JsonArray("U", "c-7", "U", "U");
            d["userPoint"] = new JsonArray(new JsonObject { ["si"] = 0, ["bid"] = 17, ["points"] = 9 }, new JsonObject { ["si"] = 1, ["bid"] = 0, ["points"] = 3 });
        });
        // Created before the answer arrives, so that the restore has something to remove.
        k.Table.decisionPopups!.CreateChild("AnOpenPopup");

        k.F.Answer("GT", data);
        k.F.Step(0.05);
        var t = k.Table;

        Assert.Equal(hand, k.Hand);
        Assert.Equal(status, t.WaitingText);
        Assert.Equal(tst is "" or "winnerDeclare" ? 0 : 400, t._tableAmount);
        Assert.Equal(0, t.decisionPopups!.ChildCount); // the previous table's popups are gone
        // the trick restore shows seat 1's card at its spot
        Assert.Equal(tst is "RoundStarted" or "chooseDouble" ? "c-7" : "", string.Join(" ", t.FourDeckCardList.Select(c => c.card_name)));
        if (tst == "RoundStarted") Assert.True(k.SeatOf(1).RingShown);
        if (tst == "winnerDeclare")
        {
            Assert.Equal("17 / 9", t.TeamA!.Content);
            Assert.Equal(9, k.SeatOf(0).userInfo.TotalPoints);
        }
        if (tst == "RoundTimerStarted")
        {
            // Together with the 0.05 seconds above this passes the 5 seconds of the timer, after
            // which the status text changes.
            k.F.Step(5.05);
            Assert.Equal("Collecting boot amount ..", t.WaitingText);
        }
    }

    [Fact]
    public void A_table_shows_its_highest_bid_and_total_scores_for_the_own_partnership()
    {
        // The own seat is 1, so "We" reads the second entry of the totals (5) and "Them" the first
        // (3). The bidder's name keeps its tags as plain text.
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(Seats(1), edit: d =>
        {
            d["maxBid"] = 17;
            d["HighBidSeatPlayerName"] = "<b>Ravi</b>";
            d["roundPoints"] = new JsonArray(new JsonArray(new JsonObject { ["totalPoints"] = 3 }, new JsonObject { ["totalPoints"] = 5 }));
        }));
        var t = k.Table;
        Assert.Equal("<b>Ravi</b> (17)", t.highestBidTxt!.PlainText);
        Assert.True(t.highestBidTxt.Node.Parent!.Active);
        Assert.Equal("We (Total Score) \n 5", t.totalScoreATxt!.Content);
        Assert.Equal("Them (Total Score) \n 3", t.totalScoreBTxt!.Content);
    }

    [Fact]
    public void The_boot_is_taken_from_each_listed_seat_into_the_pot_and_never_below_zero()
    {
        // The list mixes forms on purpose: 0 and 3 are numbers, "1" is a number sent as text, and
        // "x" and 9 name no seat and are passed over. Seat 3 has 60 chips against a boot of 100,
        // so it ends at 0 and its chip display goes off.
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        pi[3]!["chips"] = 60;
        k.F.Answer("GT", Table28(pi));
        k.F.Answer("CBV", new JsonObject { ["cd"] = 2, ["bv"] = 100, ["s"] = new JsonArray(0, "1", 3, "x", 9) });

        Assert.Equal(900, k.SeatOf(0)._player.chips);
        Assert.Equal(900, k.SeatOf(1)._player.chips);
        Assert.Equal(1000, k.SeatOf(2)._player.chips);
        Assert.Equal(0, k.SeatOf(3)._player.chips);
        Assert.False(k.SeatOf(3).chipsObj!.Active);
        Assert.Equal(Vector2.Zero, k.SeatOf(0).dealerTag!.Scale); // the deal moved on to seat 2
        k.F.Step(2.1);
        // Three seats at 100 each: the pot counts the full boot for seat 3 too, although that seat
        // held 60.
        Assert.Equal(300, k.Table._tableAmount);
        Assert.Equal("300", k.Table.tableAmountTxt!.Content);
        Assert.True(k.Table.centerChip!.Active);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_player_who_leaves_frees_the_seat_or_leaves_it_to_a_robot(int isComputer)
    {
        // With the own seat at 0, seat index and screen position are the same, so marker 2 belongs
        // to seat 2. A freed seat shows its marker again; a robot keeps the seat filled under the
        // name "Computer" with its chips hidden.
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("leaveTable", new JsonObject { ["uid"] = "p2", ["si"] = 2, ["isComputer"] = isComputer });

        var t = k.Table;
        Assert.Equal(isComputer == 1, t.SeatOf(2) != null);
        Assert.Equal(isComputer == 0, t._4userRef[2]!.Active);
        if (isComputer == 1)
        {
            Assert.Equal("Computer", k.SeatOf(2).playerNameTxt!.Content);
            Assert.False(k.SeatOf(2).chipsObj!.Active);
        }
        Assert.Equal(UIState.Play, k.F.GS.currentState);
    }
}
