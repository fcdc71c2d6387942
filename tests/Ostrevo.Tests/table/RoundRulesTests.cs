/*
 * Checks how the table applies the rules of a round, first on the bare ranking code and then on a
 * whole scene driven by server events. A typical test seats the players, deals with "SDC", chooses
 * a trump, and sends plays or turns, stepping the clock so that animations and sorting can finish.
 * The trump is named by a card in "28Cards" and by a bare suit in "29Cards". The last tests
 * compare screen rectangles to make sure that nothing covers a seat.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>
/// The rules the online table shows a round by: the rank of "28" and "29", the trick's winning card,
/// a fresh round at every new deal of either game, a bid grid nothing lies over, and a set-aside
/// trump card that covers no seat.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class RoundRulesTests
{
    // plays in order, trump suit or "-" while it is hidden, the card that ends high
    [Theory]
    [InlineData("c-9 c-11 c-7", "k", "c-11")]     // the jack is the highest
    [InlineData("c-14 c-9", "k", "c-9")]          // nine above ace
    [InlineData("c-10 c-14", "k", "c-14")]        // ace above ten
    [InlineData("c-13 c-10", "k", "c-10")]        // ten above king
    [InlineData("c-12 c-13 c-8 c-7", "k", "c-13")] // king, queen, eight, seven
    [InlineData("c-7 c-8", "k", "c-8")]
    [InlineData("c-9 f-11 c-10", "k", "c-9")]     // another suit takes nothing
    [InlineData("c-9 k-7 c-11", "k", "k-7")]      // a shown trump beats the suit led
    [InlineData("c-9 k-7 k-11 k-9", "k", "k-11")] // the higher trump
    [InlineData("c-9 k-7 c-11", "-", "c-11")]     // the trump's suit counts for nothing while hidden
    [InlineData("k-7 k-9 c-11", "-", "k-9")]      // a led card of the trump's suit follows its own suit
    [InlineData("l-7 c-14 f-14 k-14", "j", "l-7")]
    public void The_high_card_follows_the_rank_of_28_and_a_shown_trump(string plays, string trump, string high)
    {
        // A hidden trump is passed as null, so its suit ranks like any other.
        CardType? t = trump == "-" ? null : PlayUI.SuitOfTrump(trump);
        var trick = new List<CARD>();
        // Cards go in one at a time, in playing order, because the first one sets the suit to
        // follow. For "c-9 k-7 k-11 k-9" with trump k the mark must end on k-11: the later nine is
        // a trump too, but ranks below the jack.
        foreach (var name in plays.Split(' ')) OnlineRank.AddToTrick(trick, new CARD(name), t);
        // Exactly one card may carry the mark; a second one left over from an earlier play would
        // fail here.
        Assert.Equal(high, Assert.Single(trick, c => c.isHigh).card_name);
    }

    [Fact]
    public void A_trump_played_before_the_reveal_stays_an_ordinary_card_and_one_played_after_wins()
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "k" });
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = "c-9" });
        k.F.Answer("throwCard", new JsonObject { ["si"] = 2, ["card"] = "k-11" }); // trump still hidden
        Assert.Equal("c-9", Shaded(k));
        k.F.Answer("openTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "k" });
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = "k-7" });
        // The seven wins although k-11 of the same suit lies in the trick and ranks higher. The
        // jack was played before the reveal and so doesn't count as a trump.
        Assert.Equal("k-7", Shaded(k));
    }

    [Fact]
    public void A_restored_trick_is_judged_with_the_tables_shown_trump()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(Seats(0), "RoundStarted", d =>
        {
            d["game"] = "29Cards";
            d["trumpOpen"] = true;
            d["trumpcard"] = "f";
            d["tos"] = 3;
            // One entry for each seat, with "U" where no card lies: seat 1 played c-9, seat 2 f-7,
            // and seat 3 is next.
            d["ath"] = new JsonArray("U", "c-9", "f-7", "U");
        }));
        k.F.Step(0.5);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = "c-11" });
        // With f shown as trump, f-7 beats c-9 and must also hold against the jack of the suit
        // led. Had the restored trump been ignored, c-11 would be shaded.
        Assert.Equal("f-7", Shaded(k));
    }

    /// <summary>
    /// Finds the winning card by its tint, as the player does, and fails if no card or more than
    /// one is tinted.
    /// </summary>
    private static string Shaded(OnlineTableKit k) =>
        Assert.Single(k.Table._4DeckCardlist, c => c.card_Img.Color == GS.HexToColor(PlayUI.HighShade))._card.card_name;

    [Fact]
    public void The_set_aside_trump_card_back_in_the_hand_must_follow_the_suit_led_at_once()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "l-7 c-14 k-8 c-11")));
        k.F.Step(3);
        // The own seat chooses, so l-7 leaves the hand and lies aside; the second deal brings no
        // other l card.
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "l-7" });
        k.F.Answer("SDC", Sdc(Deal(0, "f-7 f-8 k-9 c-12")));
        k.F.Step(3);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = "l-11" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });
        Assert.All(k.Table.UserCards, c => Assert.True(c.card_Btn.Interactable)); // no heart in the hand: anything goes
        // Nobody clicked anything: the turn itself asks for the reveal, as the hand can't follow
        // l-11.
        Assert.Single(k.F.Sent("openTrump"));

        // The clock isn't stepped after this answer, so the check sees the hand before any
        // animation has run.
        k.F.Answer("openTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "l-7" });
        // the heart is back before it has flown through the middle of the table: only it may be played
        Assert.Equal("l-7", Assert.Single(k.Table.UserCards, c => c.card_Btn.Interactable)._card.card_name);
    }

    // the suit led, whether the one card left plays itself
    [Theory]
    [InlineData("l-11", false)] // the set-aside heart comes back and must follow
    [InlineData("c-7", true)]
    public void The_last_card_waits_for_the_own_trump_card_when_the_reveal_brings_it_back(string led, bool playsItself)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // Two cards only: with l-7 set aside as trump, c-11 is the one card left in the hand.
        k.F.Answer("SDC", Sdc(Deal(0, "l-7 c-11")));
        k.F.Step(3);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "l-7" });
        k.F.Step(1.5);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = led });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });

        // Led c-7, the c-11 follows suit and goes out without a click. Led l-11, it must be held
        // back, because the reveal returns l-7, which has to be played instead.
        Assert.Equal(playsItself ? new[] { "c-11" } : Array.Empty<string>(), k.F.Sent("throwCard").Select(r => (string)r["data"]!["card"]!));
        if (playsItself) return;
        Assert.Single(k.F.Sent("openTrump"));
        k.F.Answer("openTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "l-7" });
        Assert.Equal("l-7", Assert.Single(k.Table.UserCards, c => c.card_Btn.Interactable)._card.card_name);
    }

    [Fact]
    public void The_hand_shows_each_suit_in_the_rank_of_28_highest_first()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "c-7 c-14 k-8 c-11")));
        k.F.Step(3);
        // Jack, ace, seven: the order of the rank and not of the numbers, which would put the 14
        // first.
        Assert.Equal("c-11 c-14 c-7 k-8", k.Hand);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "f-9" });
        // Seat 1 holds the trump, so all eight cards stay in the hand. The nine has to slip in
        // between the jack and the ace already there.
        k.F.Answer("SDC", Sdc(Deal(0, "c-9 l-10 k-13 f-12")));
        k.F.Step(3);
        Assert.Equal("l-10 c-11 c-9 c-14 c-7 f-12 k-13 k-8", k.Hand);
    }

    /// <summary>One round up to its result: bids, trump, reveal, a double, a single hand and a trick.</summary>
    private static void PlayRound(OnlineTableKit k, string game, int chooser)
    {
        k.F.Answer("RTS", new JsonObject { ["rts"] = 0 });
        // Every seat gets cards, so the round works for a player on any seat and for a spectator.
        // The other three seats share the same four names.
        k.F.Answer("SDC", Sdc(Enumerable.Range(0, 4).Select(si => Deal(si, si == 0 ? "c-7 c-14 k-8 c-11" : "l-7 l-8 l-9 l-10")).ToArray()));
        k.F.Step(3);
        k.F.Answer("selectedBid", new JsonObject { ["si"] = chooser, ["bid"] = 18 });
        // In "28Cards" the trump must be a card the chooser was dealt: k-8 for seat 0, l-7 for the
        // others. "29Cards" takes the suit alone.
        string trump = game == "28Cards" ? (chooser == 0 ? "k-8" : "l-7") : "k";
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = trump });
        k.F.Answer("SDC", Sdc(Deal(0, "f-7 f-8 f-9 l-12")));
        k.F.Step(3);
        k.F.Answer("setDouble", new JsonObject { ["si"] = 1, ["doubleCount"] = 2 });
        k.F.Answer("openTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = trump });
        k.F.Step(1.5);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = "l-8" });
        k.F.Answer("handWon", new JsonObject { ["si"] = 1 });
        k.F.Step(1.1);
        k.F.Answer("roundResult", new JsonObject());
    }

    // game, own seat (-1: watching)
    [Theory]
    [InlineData("28Cards", 0)]
    [InlineData("29Cards", 0)]
    [InlineData("28Cards", 1)]
    [InlineData("28Cards", -1)]
    [InlineData("29Cards", -1)]
    public void Every_new_deal_starts_the_round_afresh_in_both_games(string game, int ownSi)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi, game);
        // A spectator's -1 becomes seat 0, since the chooser has to be a real seat.
        PlayRound(k, game, chooser: Math.Max(0, ownSi));
        var info = k.F.GS._tableInfo;
        // Makes sure the first round left a trump behind; otherwise the check for an empty one
        // below would prove nothing.
        Assert.NotEqual("", info.trumpcard);

        k.F.Answer("RTS", new JsonObject { ["rts"] = 0 });
        k.F.Answer("SDC", Sdc(Enumerable.Range(0, 4).Select(si => Deal(si, "c-7 c-14 k-8 c-11")).ToArray()));
        k.F.Step(3);
        // The values of an untouched round. The set-aside seat goes back to -1 and not 0, because
        // 0 is a seat.
        Assert.Equal(("", false, 0, -1, false, false), (info.trumpcard, info.trumpOpen, info.doubleCount, info.sidedSI, info.isMarried, info.roudResult));
        Assert.Equal(0, k.Table.highestBid);
        Assert.False(k.Table.TrumpCounts);
        Assert.All(k.Table.playersData, s => Assert.Equal((0, false, ""), (s.userInfo.Made, s.userInfo.bid_decide, s.playerBidTxt!.Content)));
        // Four cards and no more: those of the finished round must be gone and not added to.
        Assert.Equal(4, k.Table.playersData[0].userInfo.player_cards.Count);

        // the deal after this round's trump choice keeps the trump
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 3, ["trumpcard"] = game == "28Cards" ? "c-9" : "f" });
        // With a trump already chosen this is the second half of the same round, so the reset must
        // not run again.
        k.F.Answer("SDC", Sdc(Enumerable.Range(0, 4).Select(si => Deal(si, "f-7 f-8 f-9 l-12")).ToArray()));
        k.F.Step(3);
        Assert.Equal(game == "28Cards" ? "c-9" : "f", info.trumpcard);
    }

    [Theory]
    [InlineData("28Cards")]
    [InlineData("29Cards")]
    public void The_chooser_of_a_later_round_chooses_the_trump_and_plays_nothing(string game)
    {
        using var k = new OnlineTableKit();
        k.Seated(0, game);
        // Another seat chose in the first round, so anything left over from it would show when the
        // own seat chooses now.
        PlayRound(k, game, chooser: 2);
        k.F.Answer("RTS", new JsonObject { ["rts"] = 0 });
        k.F.Answer("SDC", Sdc(Deal(0, "c-7 c-14 k-8 c-11")));
        k.F.Step(3);
        k.F.Answer("TTS", new JsonObject { ["tos"] = 0, ["timer"] = 30 });
        k.F.Step(0.5);
        // The two games choose differently: a double click on a hand card, or a press on a suit
        // button.
        if (game == "28Cards") k.DoubleClick(k.Card("k-8"));
        else k.Host.Click(TrumpSelectionUI.Inst!.Node.FindDeep("Suit-k")!);

        Assert.Equal(game == "28Cards" ? "k-8" : "k", (string?)Assert.Single(k.F.Sent("selectedTrump"))["data"]!["trumpcard"]);
        // The double click must count as the choice of trump and not also play the card.
        Assert.Empty(k.F.Sent("throwCard"));
    }

    [Fact]
    public void Every_offered_bid_takes_the_press_on_its_button_and_the_first_bidder_cannot_pass()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        for (int bid = 14; bid <= 28; bid++)
        {
            // The last bid is 0 each time, so the whole range from 14 to 28 is on offer in every
            // pass.
            k.F.Answer("BTS", new JsonObject { ["nt"] = 0, ["lastBid"] = 0, ["timer"] = 15 });
            k.F.Step(0.4);
            var ui = BidSelectionUI.Inst!;
            var button = ui.Grid[bid - 14];
            // whatever lies on top at the button's centre takes the press
            k.Host.Click(button.Node);
            // Earlier requests stay in the list, so the newest is read from its end.
            Assert.Equal(bid, (int)k.F.Sent("selectedBid")[^1]["data"]!["bid"]!);
            k.F.Answer("selectedBid", new JsonObject { ["si"] = 0, ["bid"] = 0 });
            // Puts the table back to having no bid, so that one pass of the loop can't narrow what
            // the next may press.
            k.Table.highestBid = 0;
            k.F.Step(0.4);
        }
        k.F.Answer("BTS", new JsonObject { ["nt"] = 0, ["lastBid"] = 0, ["timer"] = 15 });
        k.F.Step(0.4);
        // Three ways to pass follow: the "nil" option, a bid of 0 and the pass button. None may
        // add a request to this count.
        int sent = k.F.Sent("selectedBid").Count;
        BidSelectionUI.Inst!.onBidOptionalBtnClick("nil");
        BidSelectionUI.Inst!.onBidSelectionClick(0);
        k.Host.Click(BidSelectionUI.Inst!.ActionButtonsForPass[0]!.Node);
        Assert.Equal(sent, k.F.Sent("selectedBid").Count);
        Assert.False(SceneDump.IsVisible(BidSelectionUI.Inst!.Bid_Option!));
    }

    /// <summary>
    /// The upright box around the node after its world transform, so a turned card counts with its
    /// full extent.
    /// </summary>
    private static RectF Rect(Node n) => Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;

    /// <summary>What a seat shows of its player: avatar, name, chips and bid label.</summary>
    internal static IEnumerable<Node> SeatFace(SPlayer seat) =>
        new[] { "Avatar", "NamePlate", "Chips", "BidPill" }.Select(n => seat.Node.FindDeep(n)!);

    /// <summary>The facing seat where it stands while the top banner shows, or centred without it.</summary>
    private static void PlaceFacingSeat(OnlineTableKit k, bool banner) =>
        k.SeatOf(2).Node.LocalPosition = banner ? PlayUITemplate.TopSeatWithBanner : PlayUITemplate.TopSeatCentred;

    // the chooser's seat index (the own seat is 0, so it lies at that screen position), the top banner shown
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_face_down_trump_card_lies_clear_of_every_seat_and_on_the_screen(int chooser, bool banner)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        PlaceFacingSeat(k, banner);
        k.F.Answer("SDC", Sdc(Deal(0, "c-7 c-14 k-8 c-11")));
        k.F.Step(3);
        foreach (var seat in k.Table.playersData) seat.PlayerBidResult(20, false); // every bid label shows
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = chooser == 0 ? "k-8" : "l-7" });
        // Lets the card come to rest before it is measured.
        k.F.Step(1.5);

        var card = Rect(k.Table.hukamCardCell!.Node);
        Assert.True(card.X >= 0 && card.Right <= Runtime.VirtualWidth, "the card stays on the screen: " + card);
        // An overlap of zero width or height is no cover, so parts may touch the card's edge.
        foreach (var seat in k.Table.playersData)
            foreach (var part in SeatFace(seat))
                Assert.True(Rect(part).Intersect(card).W * Rect(part).Intersect(card).H == 0, part.Path + " of seat " + seat._player.si + " is covered");
        var table = k.Table;
        // The fixed parts of the table must stay as clear of the card as the seats.
        foreach (var fixedPart in new[] { table.ScoreCard!, table.HukamObj!, table.centerChip!, table.centerRoundPointObj!, table.totalScoreATxt!.Node, table.totalScoreBTxt!.Node })
            Assert.True(Rect(fixedPart).Intersect(card).W * Rect(fixedPart).Intersect(card).H == 0, fixedPart.Path + " is covered");
        foreach (var hand in table.UserCards)
            Assert.True(Rect(hand.Node).Intersect(card).W == 0 || Rect(hand.Node).Intersect(card).H == 0, "a hand card is covered");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_round_points_of_29_sit_clear_of_the_facing_seat(bool banner)
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        PlaceFacingSeat(k, banner);
        // Visibility comes first, as a hidden label would make the overlap checks meaningless.
        Assert.True(SceneDump.IsVisible(k.Table.centerRoundPointObj!));
        var label = Rect(k.Table.centerRoundPointObj!);
        foreach (var seat in k.Table.playersData)
            foreach (var part in SeatFace(seat))
                Assert.True(Rect(part).Intersect(label).W * Rect(part).Intersect(label).H == 0, part.Path + " is covered");
    }
}
