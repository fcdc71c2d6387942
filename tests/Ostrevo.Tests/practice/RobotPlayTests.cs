using static Ostrevo.Tests.Practice.PracticeKit;

namespace Ostrevo.Tests.Practice;

public class RobotPlayTests
{
    /// <summary>Robot seat 1 leads, holding <paramref name="hand"/>; seat 0 holds <paramref name="seat0"/>, seats 2 and 3 a low card each.</summary>
    [Theory]
    // robot's bid, robot's hand, seat 0's hand, spades broken → lead
    [InlineData(3, "lA l5 fA f3 k4", "cA", false, "f-14")]
    [InlineData(3, "cK c3 fK f7 k9", "cA fA", false, "c-3")]
    [InlineData(3, "cK c3 fK f7 k9", "cA", false, "f-13")]
    [InlineData(3, "cK c3 fK f7 k9", "fA", false, "c-13")]
    [InlineData(0, "l2 l9 k2 k8", "l3", true, "k-2")]
    [InlineData(0, "l2 l9 k2 k8", "l3", false, "l-2")]
    [InlineData(0, "k3 k9", "l3", false, "k-3")]
    [InlineData(3, "k3 k9 kK", "l3", false, "k-3")]
    public void Leads(int bid, string hand, string seat0, bool broken, string expected)
    {
        var game = PracticeKit.Table(Varient.normal, null, seat0, hand, "l4", "c4");
        Bids(game, [3, bid, 3, 3]);
        game.isSpadesBroken = broken;
        Assert.Equal(expected, game.RobotChooseCard(1).card_name);
    }

    [Theory]
    // variant, bids of seats 0-3, tricks made, leader, trick so far, robot seat 1's hand → card
    // Turn 2, the partner on nil: take the trick with the highest card of the suit.
    [InlineData(Varient.normal, "3 3 3 0", "1 1 1 0", 0, "l9", "l4 l10 lQ", "l-12")]
    // Turn 2 on own nil: duck just under the led card.
    [InlineData(Varient.normal, "3 0 3 3", "1 0 1 1", 0, "l9", "l4 l8 lJ", "l-8")]
    // Turn 4, the partner winning with the ace: no need to overtake.
    [InlineData(Varient.normal, "3 3 3 3", "1 1 1 1", 2, "l5 lA l7", "l3 lK", "l-3")]
    // Turn 4, void, an opponent losing a nil is winning: do not rescue it by trumping.
    [InlineData(Varient.normal, "3 3 0 3", "1 1 0 1", 2, "l5 l3 l4", "c9 c4 k5 k7", "c-4")]
    [InlineData(Varient.suicide, "3 3 0 3", "1 1 0 1", 2, "l5 l3 l4", "c9 c4 k5 k7", "k-5")]
    // Turn 4, void, the partner has trumped: pressing robot does not overtrump (one non-spade suit held).
    [InlineData(Varient.normal, "3 3 3 3", "1 1 1 1", 2, "l5 k4 l9", "c9 c4 k5 k7", "c-4")]
    // ... the partner winning and bid nil... it overtrumps with its lowest spade.
    [InlineData(Varient.normal, "3 3 3 0", "1 1 1 0", 2, "l5 k4 l9", "c9 c4 k5 k7", "k-5")]
    // Turn 3, void, the lead not trumped and the partner not winning: trump low.
    [InlineData(Varient.normal, "3 3 3 3", "1 1 1 1", 3, "l5 lK", "c9 c4 k5 k7", "k-5")]
    // Turn 2, holding the suit and pressing: the lowest card above the led card.
    [InlineData(Varient.normal, "3 3 3 3", "1 1 1 1", 0, "l9", "l4 l10 lQ", "l-10")]
    // Solo, the player on an unbroken nil: no robot presses.
    [InlineData(Varient.solo, "0 3 3 3", "0 1 1 1", 0, "l9", "l3 lK lA", "l-3")]
    [InlineData(Varient.solo, "2 3 3 3", "0 1 1 1", 0, "l9", "l3 lK lA", "l-13")]
    // Solo, void, the lead trumped: overtrump when pressing, else a non-spade.
    [InlineData(Varient.solo, "2 3 3 3", "0 1 1 1", 3, "l9 k6", "c4 k5 k7", "k-7")]
    [InlineData(Varient.solo, "0 3 3 3", "0 1 1 1", 3, "l9 k6", "c4 k5 k7", "c-4")]
    public void Follows(Varient v, string bids, string made, int leader, string trick, string hand, string expected)
    {
        var game = PracticeKit.Table(v, new Random(2), "", hand, "", "");
        Bids(game, Ints(bids), Ints(made));
        Trick(game, leader, trick);
        Assert.Equal(expected, game.RobotChooseCard(1).card_name);
    }

    private static int[] Ints(string text) => [.. text.Split(' ').Select(int.Parse)];

    [Fact]
    public void A_random_held_suit_is_one_fair_draw_among_the_suits_that_qualify()
    {
        // Turn 4, void in l, the partner has trumped and pressing is pointless: a random non-spade suit.
        var random = new Random(9);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            var game = PracticeKit.Table(Varient.normal, random, "", "c9 c4 f6 fJ k5 k7", "", "");
            Bids(game, [3, 3, 3, 3], [1, 1, 1, 1]);
            Trick(game, 2, "l5 k4 l9");
            var card = game.RobotChooseCard(1).card_name;
            counts[card] = counts.GetValueOrDefault(card) + 1;
        }
        Assert.Equal(["c-4", "f-6"], counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 1350, 1650));
    }
}
