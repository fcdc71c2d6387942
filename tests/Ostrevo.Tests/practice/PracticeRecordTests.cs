/*
 * Checks what a seat record starts with and what passes from one round to the next. A record built
 * from nothing is compared with one built from an earlier HandData, then the values a record
 * derives from its cards are read. The last test plays a round through PracticeRunner and starts
 * another, where the bag and point totals alone carry over.
 */
using static Ostrevo.Tests.Practice.PracticeKit;

namespace Ostrevo.Tests.Practice;

public class PracticeRecordTests
{
    [Fact]
    public void Fresh_and_carried_over_seat_records()
    {
        // No column here is zero, so a value carried over by mistake would show; just the 7 bags
        // and 230 points may pass.
        var previous = new HandData { Bid = 4, Made = 5, RoundBags = 1, Bonus = 100, RoundPoints = 41, BagPenalty = -100, TotalBags = 7, TotalPoints = 230 };
        foreach (var (record, bags, points) in new[] { (new TableUserData(), 0, 0), (new TableUserData(previous), 7, 230) })
        {
            var row = record.handDetail;
            Assert.Equal((0, 0, 0, 0, 0, 0), (row.Bid, row.Made, row.RoundBags, row.Bonus, row.RoundPoints, row.BagPenalty));
            Assert.Equal((bags, points), (row.TotalBags, row.TotalPoints));
            Assert.Equal((0, 0, 0), (record.Bid, record.Made, record.TotalPoints));
            Assert.False(record.bid_decide);
            Assert.False(record.isBidnil);
            Assert.Empty(record.player_cards);
            Assert.Equal("", record.highestCard);
        }
        Assert.NotSame(previous, new TableUserData(previous).handDetail);
    }

    /// <summary>
    /// Cards are written as suit letter and value, and k is the spade suit: "kK kQ k2 lA cA fA"
    /// holds three spades, and its three other aces leave playerHaveK_1 false.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("kA", true, 1)]
    [InlineData("kK kQ k2 lA cA fA", false, 3)]
    [InlineData("l2 kA k3 fA", true, 2)]
    [InlineData("l2 c3 f4", false, 0)]
    public void Ace_of_spades_and_spade_count(string hand, bool hasAce, int spades)
    {
        var record = new TableUserData { player_cards = Hand(hand) };
        Assert.Equal(hasAce, record.playerHaveK_1);
        Assert.Equal(spades, record.spadeCount);
    }

    [Fact]
    public void Later_rounds_keep_only_the_running_totals()
    {
        var game = new PracticeGame(new PracticeSettings(Varient.normal, 300, -300, 10), new Random(21));
        PracticeRunner.PlayRound(game);
        // StartRound puts a new list in PlayersData, so this reference still gives the finished
        // round's totals to compare with.
        var before = game.PlayersData;
        game.StartRound();
        Assert.NotSame(before, game.PlayersData);
        Assert.Equal(2, game._Round);
        for (int s = 0; s < 4; s++)
        {
            var row = game.PlayersData[s].handDetail;
            Assert.Equal((before[s].handDetail.TotalBags, before[s].handDetail.TotalPoints), (row.TotalBags, row.TotalPoints));
            Assert.Equal((0, 0, 0), (row.Bid, row.Made, row.RoundPoints));
            Assert.False(game.PlayersData[s].bid_decide);
            Assert.Equal(13, game.PlayersData[s].player_cards.Count);
        }
        Assert.False(game.isSpadesBroken);
        Assert.Empty(game.FourDeckCardList);
    }
}
