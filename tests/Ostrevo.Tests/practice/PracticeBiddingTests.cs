/*
 * Checks which bids a player may make and which bid a robot makes under each variant, with hands
 * written in PracticeKit's card notation. The player's side goes through PracticeGame, while the
 * robot's side calls PracticeBidding directly on a prepared table. Partners sit opposite each
 * other, so tests of seat 0 set up seat 2 and tests of seat 1 set up seat 3. Evaluating a hand
 * draws random numbers, which the tests pin with FixedRandom or count through a seeded source.
 */
using static Ostrevo.Tests.Practice.PracticeKit;

namespace Ostrevo.Tests.Practice;

public class PracticeBiddingTests
{
    /// <summary>Bids as "0,4-13"; "-" for none.</summary>
    private static string Ranges(IReadOnlyList<int> bids)
    {
        var parts = new List<string>();
        // The header has no step because the body moves i past the whole run it has just written.
        for (int i = 0; i < bids.Count;)
        {
            // Stretches j to the end of a run of consecutive bids, which needs them in ascending
            // order. For 0, 4, 5 ... 13 the first pass writes "0" and the second runs from 4 to 13
            // and writes "4-13".
            int j = i;
            while (j + 1 < bids.Count && bids[j + 1] == bids[j] + 1) j++;
            parts.Add(i == j ? $"{bids[i]}" : $"{bids[i]}-{bids[j]}");
            i = j + 1;
        }
        return parts.Count == 0 ? "-" : string.Join(",", parts);
    }

    /// <summary>
    /// In normal play the ace of spades raises the lowest bid to 1, and lacking it caps the highest
    /// at 12. A partner's 4 lowers the top to 13 - 4 = 9; a partner on 13 or more leaves 0, or 1
    /// with the ace. Solo ignores the partner. Whiz allows zero or the spade count, and the ace
    /// rules out the zero. Mirror forces the spade count. In suicide one partner bids zero and the
    /// other at least 4, and whoever holds the ace cannot choose the zero while the partner is
    /// undecided.
    /// </summary>
    [Theory]
    // variant, ace, spades, partner has bid, partner's bid, partner holds the ace → allowed, forced, blind nil offered
    [InlineData(Varient.normal, true, 3, false, 0, false, "1-13", null, true)]
    [InlineData(Varient.normal, false, 3, false, 0, false, "0-12", null, true)]
    [InlineData(Varient.normal, false, 3, true, 4, false, "0-9", null, true)]
    [InlineData(Varient.normal, true, 3, true, 4, false, "1-9", null, true)]
    [InlineData(Varient.normal, false, 3, true, 0, false, "0-12", null, true)]
    [InlineData(Varient.normal, false, 3, true, 13, false, "0", null, true)]
    [InlineData(Varient.normal, true, 3, true, 13, false, "1", null, true)]
    [InlineData(Varient.normal, true, 3, true, 20, false, "1", null, true)]
    [InlineData(Varient.solo, true, 3, true, 13, false, "1-13", null, false)]
    [InlineData(Varient.solo, false, 3, false, 0, false, "0-12", null, false)]
    [InlineData(Varient.whiz, false, 0, false, 0, false, "0", null, false)]
    [InlineData(Varient.whiz, false, 4, false, 0, false, "0,4", null, false)]
    [InlineData(Varient.whiz, true, 5, false, 0, false, "5", 5, false)]
    [InlineData(Varient.mirror, false, 0, false, 0, false, "0", 0, false)]
    [InlineData(Varient.mirror, true, 6, true, 3, false, "6", 6, false)]
    [InlineData(Varient.suicide, false, 3, true, 0, false, "4-13", null, false)]
    [InlineData(Varient.suicide, true, 3, true, 5, false, "0", 0, false)]
    [InlineData(Varient.suicide, true, 3, false, 0, false, "4-13", null, false)]
    [InlineData(Varient.suicide, false, 3, false, 0, true, "0", 0, false)]
    [InlineData(Varient.suicide, false, 3, false, 0, false, "0,4-13", null, false)]
    public void Player_bids_by_variant(Varient v, bool ace, int spades, bool partnerBid, int partnerValue, bool partnerAce,
        string allowed, int? forced, bool blindNil)
    {
        var game = PracticeKit.Table(v, null, BidHand(ace, spades), "", partnerAce ? "kA l9" : "k2 l9", "");
        game.PlayersData[2].bid_decide = partnerBid;
        game.PlayersData[2].handDetail.Bid = partnerValue;

        var options = game.BidOptions(0);

        Assert.Equal(allowed, Ranges(options.AllowedBids));
        // A single allowed bid is not always a forced one: normal with a partner on 13, and whiz
        // without spades, leave one choice but force nothing.
        Assert.Equal(forced, options.ForcedBid);
        Assert.Equal(blindNil, options.BlindNilOffered);
    }

    [Theory]
    [InlineData(Varient.mirror)]
    [InlineData(Varient.whiz)]
    public void A_bid_the_variant_makes_itself_is_recorded_by_the_player_step(Varient v)
    {
        var game = new PracticeGame(Settings(v), new Random(11));
        game.StartRound();
        // Replaces the dealt hand before seat 0 bids. Four spades with the ace leave 4 as the only
        // bid in both variants, which makes it a forced one.
        game.PlayersData[0].player_cards = Hand(BidHand(true, 4));
        while (game.CurrentTurn != 0) game.RobotBidSelectionCalculation(game.CurrentTurn);
        // Depends on the dealer, since the robots seated before seat 0 have already bid.
        int before = game.BidsMade;

        // Does more than return the options: when the variant forces a bid, the call also records
        // it and moves the game on.
        var options = game.UserChooseBid();

        Assert.Equal(4, options.ForcedBid);
        Assert.Equal(4, game.PlayersData[0].handDetail.Bid);
        Assert.True(game.PlayersData[0].bid_decide);
        Assert.Equal(before + 1, game.BidsMade);
        // If seat 0 was the last to bid, the count reaches 4 and play begins; otherwise the turn
        // passes to seat 1.
        if (game.BidsMade == 4) Assert.Equal(PracticePhase.Playing, game.Phase);
        else Assert.Equal(1, game.CurrentTurn);
    }

    [Fact]
    public void Blind_nil_is_a_zero_bid_marked_on_the_player()
    {
        var game = new PracticeGame(Settings(Varient.normal), new Random(12));
        game.StartRound();
        game.PlayersData[0].player_cards = Hand(BidHand(true, 3));
        while (game.CurrentTurn != 0) game.RobotBidSelectionCalculation(game.CurrentTurn);
        Assert.False(game.UserChooseBid().IsAllowed(0));

        // The hand holds the ace of spades, so an ordinary zero has just been refused; the blind
        // flag is what lets this one through.
        game.RecordBid(0, 0, blindNil: true);

        Assert.True(game.PlayersData[0].isBidnil);
        Assert.Equal(0, game.PlayersData[0].handDetail.Bid);
    }

    /// <summary>
    /// An uncounted queen costs one trick in most rows where it matters, but two in "kK kQ k2", and
    /// nothing beside the ace and king of spades. The last row shows that the evaluation itself is
    /// not capped at 13.
    /// </summary>
    [Theory]
    // hand, evaluation with every queen counted, and with none
    [InlineData("k2 k3 l2 l3 l4 l5 c2 c3 c4 f2 f3 f4 f5", 1, 1)]
    [InlineData("kA kK k7 k5 k3 l9 l6 l2 c10 c8 c4 fJ f5", 4, 4)]
    [InlineData("lK lQ c2 c3 c4 c5 c6 f2 f3 f4 f5 k2 k3", 2, 1)]
    [InlineData("kK kQ k2 l2 l3 l4 l5 c2 c3 c4 c5 f2 f3", 4, 2)]
    [InlineData("kK kQ l2 l3 l4 l5 c2 c3 c4 c5 c6 f2 f3", 2, 1)]
    [InlineData("lK c2 c3 c4 c5 c6 f2 f3 f4 f5 k2 k3 k4", 2, 2)]
    [InlineData("kA kK kQ l2 c2 c3 c4 c5 c6 f2 f3 f4 f5", 3, 3)]
    [InlineData("kA kK kQ kJ k10 k9 k8 k7 k6 k5 lA cA fA", 15, 14)]
    public void Hand_evaluation(string hand, int queensCounted, int queensNot)
    {
        Assert.Equal(queensCounted, PracticeBidding.BidSelectionNormal(Hand(hand), new FixedRandom(9)));
        Assert.Equal(queensNot, PracticeBidding.BidSelectionNormal(Hand(hand), new FixedRandom(1)));
    }

    [Fact]
    public void Hand_evaluation_draws_once_per_card_and_counts_a_queen_four_times_in_nine()
    {
        var random = new CountingRandom(new Random(4));
        var hand = Hand("lK lQ c2 c3 c4 c5 c6 f2 f3 f4 f5 k2 k3");
        int counted = 0;
        // This hand evaluates to 2 when its queen is counted and to 1 when it is not, so the
        // result reveals the draw.
        for (int i = 0; i < 9000; i++) if (PracticeBidding.BidSelectionNormal(hand, random) == 2) counted++;
        Assert.Equal(9000 * 13, random.Calls);
        // Four in nine of 9000 is 4000. The margin of 300 is over six standard deviations, and the
        // seed is fixed as well.
        Assert.InRange(counted, 3700, 4300);
    }

    private sealed class CountingRandom(Random inner) : Random
    {
        public int Calls;
        /// <summary>
        /// Only this overload counts and forwards to the seeded source. A draw through another one
        /// would be missed, and the total of 13 per hand would fall short.
        /// </summary>
        public override int Next(int minValue, int maxValue) { Calls++; return inner.Next(minValue, maxValue); }
    }

    // A hand that evaluates to 6 whatever the draws: four aces and five small spades.
    private const string Six = "lA l2 l3 cA c2 fA f2 kA k2 k3 k4 k5 k6";
    /// <summary>
    /// Evaluates to 1, with no queen for the draws to affect.
    /// </summary>
    private const string One = "k2 k3 l2 l3 l4 l5 c2 c3 c4 f2 f3 f4 f5";
    /// <summary>
    /// Evaluates to 15 with the queen counted, which tests the cap at 13.
    /// </summary>
    private const string Fifteen = "kA kK kQ kJ k10 k9 k8 k7 k6 k5 lA cA fA";

    /// <summary>
    /// The evaluation is cut to what the partner leaves: 6 against a partner's 9 becomes 13 - 9 =
    /// 4, and against 20 it stops at 0. In suicide a partner's zero lifts a hand worth 1 to 4, and
    /// a partner's 5 forces 0 even on a hand worth 6. A whiz hand without spades bids 0 despite its
    /// three aces.
    /// </summary>
    [Theory]
    // variant, robot's hand, partner's hand, partner has bid, partner's bid → robot's bid
    [InlineData(Varient.normal, Six, One, false, 0, 6)]
    [InlineData(Varient.normal, Six, One, true, 9, 4)]
    [InlineData(Varient.normal, Six, One, true, 0, 6)]
    [InlineData(Varient.normal, Six, One, true, 12, 1)]
    [InlineData(Varient.normal, Six, One, true, 13, 0)]
    [InlineData(Varient.normal, Six, One, true, 20, 0)]
    [InlineData(Varient.normal, Fifteen, One, true, 4, 9)]
    [InlineData(Varient.solo, Fifteen, One, false, 0, 13)]
    [InlineData(Varient.normal, Fifteen, One, false, 0, 13)]
    [InlineData(Varient.mirror, Six, One, false, 0, 6)]
    [InlineData(Varient.whiz, "lA l2 l3 l4 cA c2 c3 fA f2 f3 f4 f5 f6", One, false, 0, 0)]
    [InlineData(Varient.suicide, One, Six, true, 0, 4)]
    [InlineData(Varient.suicide, Fifteen, One, true, 0, 13)]
    [InlineData(Varient.suicide, Six, One, true, 5, 0)]
    [InlineData(Varient.suicide, Six, "l9", false, 0, 6)]
    [InlineData(Varient.suicide, One, "kA l9", false, 0, 0)]
    [InlineData(Varient.suicide, "l9 k2", "kA l8", false, 0, 0)]
    [InlineData(Varient.suicide, "kA l9", "k2", false, 0, 4)]
    [InlineData(Varient.suicide, "lA cA fA k5 k6", "l2 c2", false, 0, 5)]
    public void Robot_bids(Varient v, string hand, string partnerHand, bool partnerBid, int partnerValue, int expected)
    {
        // The robot under test is seat 1 and its partner seat 3; the other two hands stay empty.
        var game = PracticeKit.Table(v, null, "", hand, "", partnerHand);
        game.PlayersData[3].bid_decide = partnerBid;
        game.PlayersData[3].handDetail.Bid = partnerValue;

        Assert.Equal(expected, PracticeBidding.RobotBidSelectionCalculation(v, game.PlayersData, 1, new FixedRandom(9)));
    }
}
