/*
 * Checks the rules of a trick and the order of steps in a round. The first tests call
 * PracticeRules directly for playable cards, the winning card and sorting. The others drive a
 * PracticeGame from StartRound through four bids to PlayCard and CollectTrick, with seeded or
 * fixed random sources so that each run repeats. A step taken in the wrong phase, by the wrong
 * seat or with a forbidden value must throw and leave the game as it was.
 */
using static Ostrevo.Tests.Practice.PracticeKit;

namespace Ostrevo.Tests.Practice;

public class PracticeTrickTests
{
    /// <summary>
    /// A leader may not open with k until spades are broken, unless the hand holds nothing else. A
    /// follower must play the led suit if possible; a hand without it may play any card, so "c5 f9
    /// k3" on l5 offers k-3 even while spades are unbroken.
    /// </summary>
    [Theory]
    // leading
    [InlineData("l2 c5 k3 k9", "", false, "l-2 c-5")]
    [InlineData("l2 c5 k3 k9", "", true, "l-2 c-5 k-3 k-9")]
    [InlineData("k3 k9 kA", "", false, "k-3 k-9 k-14")]
    // following
    [InlineData("l2 l9 c5 k3", "l5", false, "l-2 l-9")]
    [InlineData("l2 l9 c5 k3", "l5 k7", true, "l-2 l-9")]
    [InlineData("c5 f9 k3", "l5", false, "c-5 f-9 k-3")]
    [InlineData("l2 k3 k9", "k5", true, "k-3 k-9")]
    [InlineData("l2 c3", "k5", true, "l-2 c-3")]
    public void Playable_cards(string hand, string trick, bool broken, string expected)
    {
        var h = Hand(hand);
        var t = new List<CARD>();
        // Tricks are built with the game's own routine because it also marks the high card as each
        // card is added.
        foreach (var c in Cards(trick)) PracticeRules.updateHighCardList(t, c);
        Assert.Equal(expected, Names(PracticeRules.PlayableCards(h, t, broken)));
    }

    /// <summary>
    /// The highest k wins, otherwise the highest card of the led suit. In "l5 cA fA l6" both aces
    /// are off suit, so l6 at index 3 wins.
    /// </summary>
    [Theory]
    [InlineData("l5 l9 l2 l7", 1)]
    [InlineData("l5 k2 lA l7", 1)]
    [InlineData("l5 k2 k9 lA", 2)]
    [InlineData("l5 cA fA l6", 3)]
    [InlineData("k5 kA lA k2", 1)]
    [InlineData("lA c2 f2 cA", 0)]
    [InlineData("c9 cA k3 k2", 2)]
    public void Trick_winner(string cards, int winner)
    {
        var trick = new List<CARD>();
        foreach (var c in Cards(cards)) PracticeRules.updateHighCardList(trick, c);
        // The mark has to move, not spread: in "l5 k2 k9 lA" it goes from index 0 to 1 to 2 and
        // stays there, because the ace can't beat a k.
        Assert.Single(trick, c => c.isHigh);
        Assert.Equal(winner, trick.FindIndex(c => c.isHigh));
    }

    [Fact]
    public void Hands_sort_by_suit_then_value()
    {
        // The suits run l, c, f, k, and an ace counts as 14, so it comes last in its suit.
        Assert.Equal("l-2 l-14 c-10 f-3 f-12 k-2 k-14", Names(Hand("kA fQ l2 c10 k2 lA f3")));
    }

    [Fact]
    public void Deal_gives_the_first_thirteen_cards_to_seat_3_and_the_last_to_seat_0()
    {
        // This source leaves the deck in its order and makes seat 3 the dealer.
        var game = new PracticeGame(Settings(Varient.normal), new FixedRandom(int.MaxValue));
        game.StartRound();
        Assert.Equal(3, game.Dealer);
        Assert.Equal(0, game.First_Turn);
        Assert.Equal(0, game.CurrentTurn);
        // With the deck left in order, each block of thirteen is one suit, so a wrong seat or
        // block size shows up at once.
        Assert.All(game.PlayersData[0].player_cards, c => Assert.Equal(CardType.k, c.card_type));
        Assert.All(game.PlayersData[1].player_cards, c => Assert.Equal(CardType.f, c.card_type));
        Assert.All(game.PlayersData[2].player_cards, c => Assert.Equal(CardType.c, c.card_type));
        Assert.All(game.PlayersData[3].player_cards, c => Assert.Equal(CardType.l, c.card_type));
        Assert.Equal(13, game.PlayersData[0].spadeCount);
        Assert.All(game.PlayersData, p => Assert.Null(p.player_cards[0].card_sprite));
    }

    [Fact]
    public void Every_round_draws_a_dealer_and_the_next_seat_bids_first()
    {
        var watch = new DealWatch();
        // The wide limits of 300 and -300 keep the game going long enough for all four seats to
        // turn up as dealer.
        var result = PracticeRunner.PlayGame(new PracticeSettings(Varient.normal, 300, -300, 10), new Random(3), observer: watch);
        Assert.True(result.Rounds >= 8);
        Assert.Equal(result.Rounds, watch.Rounds);
        Assert.Equal(4, watch.Dealers.Count);
    }

    /// <summary>
    /// Checks each deal as PlayGame reports it. The counter goes up before the comparison, so the
    /// first deal must be round 1, and the first bidder wraps round the table: dealer 3 gives (3 +
    /// 1) % 4 = 0.
    /// </summary>
    private sealed class DealWatch : PracticeObserver
    {
        public readonly HashSet<int> Dealers = [];
        public int Rounds;

        public override void OnRoundDealt(PracticeGame game)
        {
            Assert.Equal(++Rounds, game._Round);
            Assert.Equal((game.Dealer + 1) % 4, game.First_Turn);
            Assert.Equal(game.First_Turn, game.CurrentTurn);
            Dealers.Add(game.Dealer);
        }
    }

    [Fact]
    public void Playing_a_trick_breaks_spades_once_and_gives_the_trick_to_its_winner()
    {
        var game = new PracticeGame(Settings(Varient.normal), new Random(5));
        game.StartRound();
        while (game.Phase == PracticePhase.Bidding) game.RobotBidSelectionCalculation(game.CurrentTurn);
        // Robots have placed all four bids by now, seat 0's included, so the game accepts cards.
        int leader = game.First_Turn;
        // Give the table a known first trick: a club lead, then two trumps.
        game.PlayersData[leader].player_cards = Hand("c5 f2");
        game.PlayersData[(leader + 1) % 4].player_cards = Hand("k3 f3");
        game.PlayersData[(leader + 2) % 4].player_cards = Hand("k9 f4");
        game.PlayersData[(leader + 3) % 4].player_cards = Hand("cA f5");

        var plays = new List<TrickPlay>();
        for (int i = 0; i < 4; i++)
        {
            int seat = game.CurrentTurn;
            // Hands are sorted with k last, so this plays the k if the seat has one and its first
            // card if not. The trick becomes c5, k3, k9, cA, which the third player wins.
            plays.Add(game.PlayCard(seat, game.PlayersData[seat].player_cards[^1].card_type == CardType.k
                ? game.PlayersData[seat].player_cards[^1] : game.PlayersData[seat].player_cards[0]));
        }
        // The k9 is a spade too, but k3 has already broken the suit, so just the second play
        // reports it.
        Assert.Equal([false, true, false, false], plays.Select(p => p.BrokeSpades));
        Assert.Equal([false, false, false, true], plays.Select(p => p.TrickComplete));
        int winner = (leader + 2) % 4;
        Assert.Equal(winner, plays[^1].Winner);
        Assert.True(game.isSpadesBroken);
        Assert.Equal(PracticePhase.TrickComplete, game.Phase);

        // The fourth card leaves the trick on the table; collecting it credits the winner, clears
        // the cards and hands over the lead.
        var collected = game.CollectTrick();
        Assert.Equal(new TrickCollected(winner, false), collected);
        Assert.Equal(1, game.PlayersData[winner].handDetail.Made);
        Assert.Equal(winner, game.First_Turn);
        Assert.Equal(winner, game.CurrentTurn);
        Assert.Empty(game.FourDeckCardList);
    }

    [Fact]
    public void Steps_out_of_turn_or_against_the_rules_are_refused_and_change_nothing()
    {
        var game = new PracticeGame(Settings(Varient.normal), new Random(8));
        Assert.Throws<InvalidOperationException>(() => game.CollectTrick());
        game.StartRound();
        Assert.Throws<InvalidOperationException>(() => game.StartRound());
        int bidder = game.CurrentTurn;
        Assert.Throws<InvalidOperationException>(() => game.RecordBid((bidder + 1) % 4, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.RecordBid(bidder, 14));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.RecordBid(bidder, -1));
        while (game.CurrentTurn != 0) game.RobotBidSelectionCalculation(game.CurrentTurn);
        var options = game.UserChooseBid();
        // First throws if each bid from 0 to 13 is allowed, so this relies on a deal where at
        // least one is not.
        int forbidden = Enumerable.Range(0, 14).First(b => !options.IsAllowed(b));
        Assert.Throws<ArgumentException>(() => game.RecordBid(0, forbidden));
        // A blind nil has to be a bid of 0, so the flag contradicts a bid of 2.
        Assert.Throws<ArgumentException>(() => game.RecordBid(0, 2, blindNil: true));
        game.RecordBid(0, options.AllowedBids[0]);
        while (game.Phase == PracticePhase.Bidding) game.RobotBidSelectionCalculation(game.CurrentTurn);

        int seat = game.CurrentTurn;
        var hand = game.PlayersData[seat].player_cards;
        Assert.Throws<InvalidOperationException>(() => game.PlayCard((seat + 1) % 4, game.PlayersData[(seat + 1) % 4].player_cards[0]));
        Assert.Throws<ArgumentException>(() => game.PlayCard(seat, game.PlayersData[(seat + 1) % 4].player_cards[0]));
        // The check is skipped when the leader holds no spade, or nothing but spades, since
        // leading one is then legal or impossible.
        var spade = hand.FirstOrDefault(c => c.card_type == CardType.k);
        if (spade != null && !PracticeRules.isOnlySpade(hand))
            Assert.Throws<ArgumentException>(() => game.PlayCard(seat, spade));
        // This list was taken before the refused plays, so a card removed by any of them would be
        // missing here.
        Assert.Equal(13, hand.Count);
        Assert.Empty(game.FourDeckCardList);
        Assert.False(game.isSpadesBroken);
        Assert.Throws<InvalidOperationException>(() => game.ScoreRound());
    }
}
