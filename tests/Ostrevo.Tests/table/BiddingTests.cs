/*
 * Drives the bidding phase of a four-seat table by feeding it server messages and then checking
 * the popups, seat labels and requests sent back. A test seats the player, answers with events
 * such as "BTS" (bid turn), "TTS" (trump turn), "selectedTrump" and "openTrump", and steps the
 * clock so that animations can finish. Order matters: a trump has to be selected before it can be
 * revealed, and the popup singletons are read only while their popup is open. The two games differ
 * in the trump: "28" sets a card aside on the table, while "29" names just a suit.
 */
using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>The bid turn and popup, seat bids, the trump choice of "28" and "29" and the reveal.</summary>
[Collection(GameSceneCollection.Name)]
public class BiddingTests
{
    /// <summary>
    /// Opens the bid popup for the own seat, which is seat 0 in the tests that call this. The 0.4
    /// second step gives the popup time to slide in, and a popup that failed to open throws here
    /// rather than as a null reference later in the test.
    /// </summary>
    private static BidSelectionUI MyBidTurn(OnlineTableKit k, int lastBid, int highest)
    {
        // Written straight to the table because the callers play no earlier bids and the "BTS"
        // message carries only lastBid.
        k.Table.highestBid = highest;
        k.F.Answer("BTS", new JsonObject { ["nt"] = 0, ["lastBid"] = lastBid, ["timer"] = 15 });
        k.F.Step(0.4);
        return BidSelectionUI.Inst ?? throw new InvalidOperationException("no bid popup");
    }

    [Theory]
    [InlineData("28Cards", 0, 0, 14, false)]   // first bidder: every bid offered, no pass
    [InlineData("28Cards", 20, 20, 21, true)]  // 14 to 20 disabled
    [InlineData("28Cards", 13, 13, 14, true)]  // a last bid below the grid disables nothing
    [InlineData("29Cards", 27, 27, 28, true)]
    [InlineData("28Cards", 40, 40, 99, true)]  // a last bid beyond the grid disables all of it
    public void The_bid_popup_offers_only_bids_above_the_last_and_passes_only_after_a_first_bid(string game, int lastBid, int highest, int lowestOffered, bool mayPass)
    {
        using var k = new OnlineTableKit();
        k.Seated(0, game);
        var ui = MyBidTurn(k, lastBid, highest);

        Assert.Equal(game == "28Cards" ? ui.bidButtons : ui.bid29Buttons, ui.Grid);
        // Button i stands for the bid 14 + i. After a last bid of 20, indexes 0 to 6 must be off
        // and index 7, the bid 21, is the first one on; a lowestOffered of 99 lies past the end of
        // the grid, so no button may be on.
        for (int i = 0; i < ui.Grid.Count; i++) Assert.Equal(14 + i >= lowestOffered, ui.Grid[i].Interactable);
        Assert.Equal(mayPass, ui.ActionButtonsForPass[game == "28Cards" ? 0 : 1]!.Interactable);
        // The popup rests at X 0 once its slide in has ended.
        Assert.Equal(0, ui.Bid_Selection!.LocalPosition.X, 1);
    }

    [Fact]
    public void A_bid_press_sends_the_bid_behind_the_overlay_and_slides_the_popup_away()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = MyBidTurn(k, 16, 16);
        // The grid starts at 14, so index 7 is the button for 21.
        k.Host.Click(ui.Grid[21 - 14].Node);

        Assert.Equal(21, (int)Assert.Single(k.F.Sent("selectedBid"))["data"]!["bid"]!);
        Assert.True(PreLoader.Inst!.IsShown);
        // The popup leaves with an animation, so the singleton is checked only after time has
        // passed.
        k.F.Step(0.35);
        Assert.Null(BidSelectionUI.Inst);
    }

    /// <summary>
    /// Covers two ways for the popup to go: the player passes, which travels as a bid of 0, or the
    /// server reports a result for the own seat while the popup is still open.
    /// </summary>
    [Fact]
    public void Pass_sends_zero_and_the_own_bid_result_closes_a_popup_never_pressed()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = MyBidTurn(k, 16, 16);
        ui.onBidSelectionClick(0);
        Assert.Equal(0, (int)Assert.Single(k.F.Sent("selectedBid"))["data"]!["bid"]!);

        // A second turn opens a fresh popup that nobody presses.
        MyBidTurn(k, 17, 17);
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 0, ["bid"] = 0 }); // the server passed for the silent player
        k.F.Step(0.35);
        Assert.Null(BidSelectionUI.Inst);
        // Still the one request from the pass above: closing on the server's result must not send
        // a bid of its own.
        Assert.Single(k.F.Sent("selectedBid"));
    }

    // bidder, status text
    [Theory]
    [InlineData(0, "Choose any bid on basis of your four cards.")]
    [InlineData(2, "Please wait! Your partner is selecting bid.")]
    [InlineData(3, "&lt;b&gt;Ravi&lt;/b&gt; selecting bid!")]
    [InlineData(7, "Bid Selection Started...")] // no such seat
    public void The_bid_turn_runs_the_bidders_ring_and_says_who_bids(int nt, string status)
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        // The name carries markup so that the status line proves it is escaped: a raw tag would be
        // read as formatting by the label.
        pi[3]!["name"] = "<b>Ravi</b>";
        k.F.Answer("GT", Table28(pi));
        k.F.Answer("BTS", new JsonObject { ["nt"] = nt, ["lastBid"] = 0, ["timer"] = 15 });
        k.F.Step(0.1);

        Assert.Equal(status, k.Table.waitingLbl!.Content);
        Assert.Equal(nt == 0, BidSelectionUI.Inst != null);
        // Exactly the bidder's ring may run. With nt 7 the comparison is false for all four seats,
        // so no ring shows and the status falls back to the general line.
        for (int si = 0; si < 4; si++) Assert.Equal(si == nt, k.SeatOf(si).RingShown);
    }

    [Fact]
    public void Seat_bids_show_label_and_bubble_and_only_a_higher_bid_names_the_highest_bidder()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 1, ["bid"] = 16 });
        // This bid arrives later but is lower, so 16 and Player 1 must stay as the highest bid and
        // bidder.
        k.F.Answer("selectedBid", new JsonObject { ["si"] = 3, ["bid"] = 15 });
        // One message with several seat bids. Both 0 and -1 have to read as a pass.
        k.F.Answer("mirrorBid", new JsonObject { ["mirrorBid"] = new JsonArray(new JsonObject { ["si"] = 2, ["bid"] = 0 }, new JsonObject { ["si"] = 0, ["bid"] = -1 }) });
        k.F.Step(0.3);
        var t = k.Table;

        Assert.Equal(16, t.highestBid);
        Assert.Equal("Player 1 (16)", t.highestBidTxt!.Content);
        Assert.Equal(("16", "I Bid 16"), (k.SeatOf(1).playerBidTxt!.Content, k.SeatOf(1).playerBidSelectTxt!.Content));
        Assert.Equal(("Pass", "PASS"), (k.SeatOf(2).playerBidTxt!.Content, k.SeatOf(2).playerBidSelectTxt!.Content));
        Assert.True(k.SeatOf(0).userInfo.isBidnil);
        Assert.Equal("Pass", k.SeatOf(0).playerBidTxt!.Content);
        // the bubbles of the top and right seats are mirrored with their text mirrored back
        Assert.Equal(-1, k.SeatOf(3)._bidParent!.Scale.X);
        Assert.Equal(-1, k.SeatOf(3).playerBidSelectTxt!.Node.Scale.X);
        Assert.Equal(1, k.SeatOf(1)._bidParent!.Scale.X);
        Assert.Equal(1, k.SeatOf(1).bidSelectObj!.Scale.X, 2);

        // The trump turn ends the bidding display: tos names the seat that chooses, here seat 1.
        k.F.Answer("TTS", new JsonObject { ["tos"] = 1, ["timer"] = 30 });
        k.F.Step(0.3);
        Assert.Equal(0, k.SeatOf(1).bidSelectObj!.Scale.X, 2); // the bubbles go, the labels stay
        Assert.Equal("16", k.SeatOf(1).playerBidTxt!.Content);
        Assert.Equal("Player 1 selecting trump suit!", t.waitingLbl!.Content);
    }

    [Fact]
    public void In_28_the_own_trump_card_lies_face_down_at_the_slot_and_returns_face_up_on_the_reveal()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // Deals four cards to the own seat; the three seconds that follow let the deal finish
        // before a card is clicked.
        k.F.Answer("SDC", Sdc(Deal(0, "l-9 c-11 f-7 k-14")));
        k.F.Step(3);
        k.F.Answer("TTS", new JsonObject { ["tos"] = 0, ["timer"] = 30 });
        Assert.True(k.Table.isMyTurn);
        // In "28" the chooser picks a card from the hand, so the own turn begins without the suit
        // panel.
        Assert.Null(TrumpSelectionUI.Inst);
        k.DoubleClick(k.Card("c-11"));
        Assert.Equal("c-11", (string?)Assert.Single(k.F.Sent("selectedTrump"))["data"]!["trumpcard"]);
        Assert.False(k.Table.isMyTurn);

        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "c-11" });
        k.F.Step(1);
        var t = k.Table;
        // Kept in a local because the reveal clears hukamCardCell, and the later checks must show
        // that the very same card object comes back to the hand.
        var aside = t.hukamCardCell!;
        Assert.Equal("l-9 f-7 k-14", k.Hand);
        Assert.False(aside.isFaceUp);
        Assert.False(aside.isAbleToclick);
        Near(k.SeatOf(0).hukumCardPos!.Position, aside.Node.Position);

        k.F.Answer("openTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "c-11" });
        k.F.Step(1.5);
        Assert.True(t.isHukamOpen);
        Assert.Null(t.hukamCardCell);
        Assert.True(aside.isFaceUp);
        // The hand went from four cards to three when the trump was set aside and is back at four.
        Assert.Equal(4, t.UserCards.Count);
        Assert.Contains(aside, t.UserCards);
        Assert.Equal(CardType.c, t.HukamCardType);
        Assert.True(t.HukamObj!.Active);
    }

    [Fact]
    public void In_28_another_choosers_card_flies_face_down_and_disappears_after_the_reveal()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "f-9" });
        k.F.Step(1);
        var aside = k.Table.hukamCardCell!;
        Assert.False(aside.isFaceUp);
        Near(k.SeatOf(1).hukumCardPos!.Position, aside.Node.Position);

        k.F.Answer("openTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "f-9" });
        // Stops partway: the card has already turned face up but still exists. The longer step
        // after it covers the rest of the flight, at whose end the card is destroyed instead of
        // joining a hand.
        k.F.Step(0.3);
        Assert.True(aside.isFaceUp);
        k.F.Step(1.5);
        Assert.True(aside.Node.IsDestroyed);
        Assert.Null(k.Table.hukamCardCell);
    }

    [Fact]
    public void In_28_another_choosers_stand_in_lies_face_down_and_turns_up_as_the_card_the_reveal_names()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // until the reveal the server tells another seat's trump card only by a stand-in
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "c-14" });
        k.F.Step(1);
        var aside = k.Table.hukamCardCell!;
        Assert.False(aside.isFaceUp);
        Assert.False(k.Table.HukamObj!.Active);

        // The reveal names another card than the selection did, and the reveal wins: the card on
        // the table, the table info and the seat's card list must all change from c-14 to f-9.
        k.F.Answer("openTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "f-9" });
        k.F.Step(0.3);
        Assert.True(aside.isFaceUp);
        Assert.Equal("f-9", aside._card.card_name);
        Assert.Equal((CardType.f, "f-9"), (k.Table.HukamCardType, GS.Inst._tableInfo.trumpcard));
        Assert.Contains(k.SeatOf(1).userInfo.player_cards, c => c.card_name == "f-9");
        // Replacing is not enough if the old entry stays behind, so the seat's list is also
        // checked for the absence of c-14.
        Assert.DoesNotContain(k.SeatOf(1).userInfo.player_cards, c => c.card_name == "c-14");
    }

    [Fact]
    public void In_29_a_hidden_trump_shows_nothing_and_the_reveal_names_the_suit()
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        // In "29" the trumpcard field holds a suit letter or "hidden", never a card, so no card is
        // set aside and hukamCardCell stays null.
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "hidden" });
        k.F.Step(0.5);
        Assert.False(k.Table.HukamObj!.Active);
        Assert.Null(k.Table.hukamCardCell);
        k.F.Answer("openTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "c" });
        Assert.True(k.Table.HukamObj!.Active);
        Assert.Equal((CardType.c, "c"), (k.Table.HukamCardType, GS.Inst._tableInfo.trumpcard));
    }

    [Fact]
    public void A_trump_card_never_revealed_goes_with_the_table()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 2, ["trumpcard"] = "l-9" });
        k.F.Step(1);
        var aside = k.Table.hukamCardCell!;
        // Seating again rebuilds the table while the trump is still face down. The old card must
        // be destroyed with it, or it would be left lying on the new table.
        k.Seated(0);
        Assert.True(aside.Node.IsDestroyed);
        Assert.Null(k.Table.hukamCardCell);
    }

    [Fact]
    public void In_29_the_suit_panel_sends_the_pressed_suit_and_a_late_press_sends_nothing()
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        k.F.Answer("TTS", new JsonObject { ["tos"] = 0, ["timer"] = 30 });
        k.F.Step(0.5);
        var panel = TrumpSelectionUI.Inst!;
        Assert.Equal("Please, Select the best trump suit.", k.Table.waitingLbl!.Content);
        k.Host.Click(k.Host.FindNamed("Suit-l")!);
        Assert.Equal("l", (string?)Assert.Single(k.F.Sent("selectedTrump"))["data"]!["trumpcard"]);
        // Pressed through the saved reference with no step in between, so the panel has had no
        // time to close. The count below must stay at one, which keeps a second suit from reaching
        // the server.
        panel.onClick("k");
        Assert.Single(k.F.Sent("selectedTrump"));
        k.F.Step(0.5);
        Assert.Null(TrumpSelectionUI.Inst);

        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "l" });
        // Even the own choice sets no card aside in "29".
        Assert.Null(k.Table.hukamCardCell);
        Assert.False(k.Table.HukamObj!.Active); // nothing shows until the reveal
        k.F.Answer("openTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "l" });
        Assert.True(k.Table.HukamObj!.Active);
        Assert.Equal(CardType.l, k.Table.HukamCardType);
    }

    [Fact]
    public void The_suit_panel_closes_itself_once_the_choosers_ring_passes_nine_tenths_and_sends_nothing()
    {
        using var k = new OnlineTableKit(); // "TTS" 30
        k.Seated(0, "29Cards");
        k.F.Answer("TTS", new JsonObject { ["tos"] = 0, ["timer"] = 10 }); // the ring starts two-thirds full
        // With 10 of 30 seconds left the ring starts at 20/30. After 6.8 seconds it stands at
        // 26.8/30, about 0.893, just under the limit of 0.9.
        k.F.Step(6.8);
        Assert.NotNull(TrumpSelectionUI.Inst);
        Assert.InRange(TrumpSelectionUI.Inst!.timerIndicator!.FillAmount, 0.88f, 0.9f);
        // Now 27.5/30, about 0.917, is past the limit, so the panel closes and the turn ends
        // without a request.
        k.F.Step(0.7);
        Assert.Null(TrumpSelectionUI.Inst);
        Assert.Empty(k.F.Sent("selectedTrump"));
        Assert.False(k.SeatOf(0).isTurn);
    }

    [Theory]
    [InlineData("openTrump", 1)]
    [InlineData("close", 0)]
    public void The_29_reveal_question_opens_on_the_own_turn_and_only_its_open_button_asks(string key, int sent)
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        // isOpenTrump in the turn message is what makes the question appear; nt 0 makes it the own
        // turn.
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30, ["isOpenTrump"] = true });
        k.F.Step(0.5);
        OpenTrumpUI.Inst!.onClick(key);
        Assert.Equal(sent, k.F.Sent("openTrump").Count);
        k.F.Step(0.5);
        // Both buttons close the question; they differ only in whether a request went out.
        Assert.Null(OpenTrumpUI.Inst);
    }
}
