using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>
/// A table brought back in the middle of a round: the trick in the order it was played, the
/// "28" card set aside face down at its chooser's slot, the one reveal request of a turn, the
/// bid a marriage moves and the score button while the round goes on.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class TableRestoreTests
{
    // seats holding a card, the seat on turn, the seat that sits out a single hand; the play order ("?": cannot be known)
    [Theory]
    [InlineData("", 2, -1, "")]
    [InlineData("0", 1, -1, "0")]
    [InlineData("3 0", 1, -1, "3 0")]     // led by the seat before the seat before
    [InlineData("0 3", 1, -1, "3 0")]     // listed in seat order, played from seat 3
    [InlineData("1 2 3", 0, -1, "1 2 3")]
    [InlineData("2 3 0", 1, -1, "2 3 0")]
    [InlineData("1 3", 0, 2, "1 3")]      // seat 2 sits out: seat 1 led, seat 3 followed
    [InlineData("3", 1, 0, "3")]          // seat 0 sits out: seat 3 played just before seat 1
    [InlineData("0 1 2 3", 0, -1, "?")]   // a whole trick: whoever plays next led nothing of it
    [InlineData("1 3 0", 2, 2, "?")]      // the seat that sits out is never on turn
    [InlineData("1", 1, -1, "?")]         // the seat on turn already played
    [InlineData("0 2", 3, -1, "?")]       // seat 1 skipped
    [InlineData("2", 0, 2, "?")]          // a card of the seat that sits out
    public void The_order_of_a_trick_is_counted_back_from_the_seat_on_turn(string seats, int tos, int sided, string order)
    {
        var with = seats.Length == 0 ? Array.Empty<int>() : seats.Split(' ').Select(int.Parse).ToArray();
        var got = PlayUI.TrickPlayOrder(with, tos, sided);
        Assert.Equal(order, got == null ? "?" : string.Join(" ", got));
    }

    private static JsonArray Ath(string bySeat) => new(bySeat.Split(' ').Select(c => (JsonNode)c).ToArray());

    private static JsonObject RoundStarted(int ownSi, string ownCards, string ath, int tos, Action<JsonObject>? edit = null)
    {
        var pi = Seats(ownSi);
        foreach (var entry in pi) entry!["cards"] = new JsonArray(ownCards.Split(' ').Select(c => (JsonNode)c).ToArray());
        return Table28(pi, "RoundStarted", d =>
        {
            d["tos"] = tos; d["Timer"] = 20; d["ath"] = Ath(ath);
            // seat 2 chose the trump, still hidden
            d["trumpcard"] = "k-9"; d["maxBid"] = 17; d["HighBidSeatPlayerName"] = "Player 2";
            edit?.Invoke(d);
        });
    }

    private static string Shaded(OnlineTableKit k) =>
        string.Join(" ", k.Table._4DeckCardlist.Where(c => c.card_Img.Color == GS.HexToColor(PlayUI.HighShade)).Select(c => c._card.card_name));

    private static string Playable(OnlineTableKit k) =>
        string.Join(" ", k.Table.UserCards.Where(c => c.card_Btn.Interactable).Select(c => c._card.card_name));

    // the seat that led, "ath" by seat index, the seat on turn (the own seat 1); the trick in play order, the cards the hand may play, the shaded card
    [Theory]
    [InlineData(3, "c-9 U U l-7", 1, "l-7 c-9", "l-8", "l-7")]            // the led seven wins over the nine of another suit
    [InlineData(0, "c-9 U U U", 1, "c-9", "c-7", "c-9")]
    [InlineData(2, "l-9 U l-7 l-11", 1, "l-7 l-11 l-9", "l-8", "l-11")]    // the jack is the highest of the suit led
    [InlineData(2, "c-11 U f-7 l-7", 1, "f-7 l-7 c-11", "f-8", "f-7")]     // in seat order c-11 would look led
    [InlineData(1, "U U U U", 1, "", "l-8 c-7 f-8 k-7", "")]                // the own lead: anything goes
    public void A_rejoin_in_the_middle_of_a_trick_takes_the_suit_led_by_the_seat_that_led(int leader, string ath, int tos, string trick, string playable, string shaded)
    {
        using var k = new OnlineTableKit();
        var taken = new List<string>();
        k.F.Answer("GT", RoundStarted(1, "l-8 c-7 f-8 k-7", ath, tos));
        k.F.Step(0.5);
        k.Table.TrickTaken += (_, cells) => taken.AddRange(cells.Select(c => c._card.card_name));

        Assert.Equal(trick, string.Join(" ", k.Table.FourDeckCardList.Select(c => c.card_name)));
        if (trick.Length > 0) Assert.Equal(leader, k.Table.FourDeckCardList[0]._deckindex is var p ? SeatAt(k, p) : -1);
        Assert.Equal(playable, Playable(k));
        Assert.Equal(shaded, Shaded(k));
        Assert.Empty(k.F.Sent("openTrump")); // the hand can follow

        // the legal card goes out by a double click, and the trick is collected in its order of play
        var legal = k.Card(playable.Split(' ')[0]);
        k.DoubleClick(legal);
        Assert.Equal(legal._card.card_name, (string)Assert.Single(k.F.Sent("throwCard"))["data"]!["card"]!);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = legal._card.card_name });
        k.F.Answer("handWon", new JsonObject { ["si"] = 0 });
        Assert.Equal((trick + " " + legal._card.card_name).Trim(), string.Join(" ", taken));
    }

    /// <summary>The seat index of a screen position.</summary>
    private static int SeatAt(OnlineTableKit k, int position) => k.Table.playersData.Single(s => s.posSeatIndex == position)._player.si;

    [Fact]
    public void A_restored_trick_that_cannot_be_the_one_before_the_turn_is_laid_out_in_seat_order_and_said()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", RoundStarted(1, "l-8 c-7 f-8 k-7", "c-9 l-7 U U", 1));
        k.F.Step(0.5);
        Assert.Equal("c-9 l-7", string.Join(" ", k.Table.FourDeckCardList.Select(c => c.card_name)));
        Assert.Contains(k.F.Log.Lines, l => l.Line.Contains("laid out in seat order"));
    }

    [Fact]
    public void The_own_turn_asks_once_for_the_hidden_trump_whatever_the_server_answers()
    {
        using var k = new OnlineTableKit();
        // seat 0 led a heart the hand lacks
        k.F.Answer("GT", RoundStarted(1, "c-7 f-8 k-7", "l-7 U U U", 1, d => d["trumpcard"] = "k-9"));
        k.F.Step(0.5);
        Assert.Single(k.F.Sent("openTrump"));
        // refused: the server offers the turn again, and the client does not ask again
        for (int i = 0; i < 5; i++)
        {
            k.F.Answer("openTrump", status: "error", message: "You may ask for the trump only when you cannot follow the suit led");
            k.F.Answer("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 20 });
            k.F.Step(0.1);
        }
        Assert.Single(k.F.Sent("openTrump"));
        Assert.Equal("c-7 f-8 k-7", Playable(k));

        // the next trick is a new turn
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = "c-7" });
        k.F.Answer("handWon", new JsonObject { ["si"] = 0 });
        k.F.Step(1.1);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 0, ["card"] = "l-9" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = 20 });
        Assert.Equal(2, k.F.Sent("openTrump").Count);
    }

    [Fact]
    public void A_trump_shown_before_the_rejoin_is_not_asked_for()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", RoundStarted(1, "c-7 f-8 k-7", "l-7 U U U", 1, d => { d["trumpcard"] = "k-9"; d["trumpOpen"] = true; }));
        k.F.Step(0.5);
        Assert.Empty(k.F.Sent("openTrump"));
    }

    // the state restored, the chooser's seat (the own seat is 0), the card "trumpcard" names (at another seat any card of the deck
    // may stand for it), the card the reveal names
    [Theory]
    [InlineData("RoundStarted", 2, "l-7", "l-7")]
    [InlineData("RoundStarted", 2, "c-11", "l-9")]   // a stand-in that the own hand also holds
    [InlineData("RoundStarted", 3, "k-8", "f-12")]
    [InlineData("chooseDouble", 1, "f-9", "f-9")]
    [InlineData("RoundStarted", 0, "l-7", "l-7")]    // the own card set aside, no longer in the hand
    [InlineData("chooseSingleHand", 0, "l-7", "l-7")]
    public void A_rejoin_with_the_28_trump_hidden_lays_its_card_face_down_at_the_choosers_slot(string tst, int chooser, string trump, string revealed)
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        foreach (var entry in pi)
        {
            entry!["cards"] = new JsonArray("c-11", "f-8", "k-7", "c-7");
            entry["selectTrumpFCards"] = new JsonArray("c-11", "f-8", "k-7", "c-7");
            int si = (int)entry["si"]!;
            entry["bid"] = si == chooser ? 17 : 0;
            entry["handWon"] = 0;
        }
        k.F.Answer("GT", Table28(pi, tst, d =>
        {
            d["tos"] = tst == "RoundStarted" ? 1 : chooser; d["Timer"] = 20; d["ath"] = Ath("U U U U");
            d["trumpcard"] = trump; d["maxBid"] = 17; d["HighBidSeatPlayerName"] = "Player " + chooser;
            if (tst == "chooseDouble") d["ChooseDoubleTeamIndex"] = 1;
            if (tst == "chooseSingleHand") d["si"] = chooser;
        }));
        k.F.Step(0.5);

        var card = k.Table.hukamCardCell;
        Assert.NotNull(card);
        Assert.Equal(trump, card!._card.card_name);
        Assert.False(card.isFaceUp);
        var seat = k.SeatOf(chooser);
        Near(seat.hukumCardPos!.Position, card.Node.Position);
        Assert.Equal("c-11 c-7 f-8 k-7", k.Hand); // the hand keeps every card it holds
        Assert.Equal(chooser == 0, k.Table.ownTrumpAside);

        // the reveal turns it face up as the trump choice would, as the card it names
        k.F.Answer("openTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = revealed });
        Assert.True(card.isFaceUp);
        Assert.Equal(revealed, card._card.card_name);
        Assert.Equal(PlayUI.SuitOfTrump(revealed), k.Table.HukamCardType);
        if (chooser == 0) Assert.Contains(trump, k.Hand);
    }

    [Fact]
    public void A_card_standing_for_the_hidden_trump_is_shown_as_the_real_card_at_the_reveal()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "c-7 c-14 k-8 c-11")));
        k.F.Step(3);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 3, ["trumpcard"] = "c-14" }); // a stand-in the own hand holds
        k.F.Step(1.5);
        Assert.Equal("c-11 c-14 c-7 k-8", k.Hand);
        var card = k.Table.hukamCardCell!;
        Assert.False(card.isFaceUp);
        k.F.Answer("openTrump", new JsonObject { ["si"] = 3, ["trumpcard"] = "f-9" });
        Assert.True(card.isFaceUp);
        Assert.Equal("f-9", card._card.card_name);
        Assert.Equal(CardType.f, k.Table.HukamCardType);
        Assert.Equal("c-11 c-14 c-7 k-8", k.Hand);
    }

    [Fact]
    public void A_rejoin_with_the_28_trump_shown_lays_no_card_aside()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", RoundStarted(0, "c-11 f-8 k-7 l-7", "U U U U", 0, d =>
        {
            d["trumpcard"] = "l-7"; d["trumpOpen"] = true; d["maxBid"] = 17; d["HighBidSeatPlayerName"] = "Player 0";
        }));
        k.F.Step(0.5);
        Assert.Null(k.Table.hukamCardCell);
        Assert.Contains("l-7", k.Hand);
    }

    // the side that declares (0: the own side, seat 0; 1: the bidder's), the bid it moves to; the notice
    [Theory]
    [InlineData(0, 27, "Bid Raised to 27")]
    [InlineData(1, 19, "Bid Reduced to 19")]
    public void A_marriage_says_which_way_the_bid_moved_and_the_panel_and_score_card_follow(int declarer, int updated, string notice)
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 1, ["bid"] = 23 });
        var panel = k.Table.highestBidTxt!;
        Assert.Equal("Player 1 (23)", panel.PlainText);
        k.F.Answer("handWon", new JsonObject { ["si"] = 1, ["userPoint"] = UserPoint(0, 0, 23, 5) });
        Assert.Equal("23 / 5", k.Table.TeamB!.Content);

        k.F.Answer("throwCard", new JsonObject
        {
            ["si"] = declarer, ["card"] = "k-13", ["isMarried"] = true,
            ["marriedData"] = new JsonObject { ["si"] = declarer, ["updatedBid"] = updated, ["handWon"] = 5 },
        });
        Assert.Equal(notice, k.Host.FindNamed("MarriageUI")!.Get<MarriageUI>()!.updatedBid!.Content);
        Assert.Equal("Player 1 (" + updated + ")", panel.PlainText);
        Assert.Equal(updated + " / 5", k.Table.TeamB!.Content);
        // the server's next score card says the same: nothing moves back
        k.F.Answer("handWon", new JsonObject { ["si"] = 1, ["userPoint"] = UserPoint(0, 0, updated, 9) });
        Assert.Equal("Player 1 (" + updated + ")", panel.PlainText);
        Assert.Equal(updated + " / 9", k.Table.TeamB!.Content);
    }

    [Fact]
    public void A_rejoin_after_a_marriage_shows_the_moved_bid_in_the_highest_bid_panel()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", RoundStarted(0, "c-11 f-8 k-7 l-7", "U U U U", 0, d =>
        {
            d["game"] = "29Cards"; d["trumpcard"] = "l"; d["trumpOpen"] = true; d["isMarried"] = true;
            d["maxBid"] = 23; d["HighBidSeatPlayerName"] = "Lila";
            d["userPoint"] = UserPoint(0, 4, 27, 10);
        }));
        k.F.Step(0.5);
        Assert.Equal("Lila (27)", k.Table.highestBidTxt!.PlainText);
        Assert.Equal("27 / 10", k.Table.TeamB!.Content);
    }

    [Fact]
    public void A_notice_lies_under_the_decision_popups()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("setDouble", new JsonObject { ["si"] = 1, ["doubleCount"] = 2 });
        k.F.Step(1.2);
        k.F.Answer("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 0 });
        k.F.Step(0.6);
        var notice = k.Host.FindNamed("DoubleHintUI")!;
        var popup = DoubleUI.Inst!.Node;
        var drawn = k.Host.Root.Descendants().ToList();
        Assert.True(drawn.IndexOf(popup) > drawn.IndexOf(notice), "the redouble popup is drawn after the notice");
        Assert.Equal("DOUBLE 4X", DoubleUI.Inst.doubleNameTxt!.Content);
    }

    private static JsonArray UserPoint(int bid0, int points0, int bid1, int points1) => new(
        new JsonObject { ["si"] = 0, ["bid"] = bid0, ["points"] = points0 }, new JsonObject { ["si"] = 1, ["bid"] = bid1, ["points"] = points1 });
}
