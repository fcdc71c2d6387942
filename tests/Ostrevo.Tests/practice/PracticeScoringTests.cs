/*
 * Checks the arithmetic that turns bids and tricks into points, and the rule that ends a game. The
 * team and solo tests build four seats with Seats, run one scoring call that writes its results
 * back into each handDetail, and compare the columns. The end-of-game test skips scoring and
 * writes totals straight into a new game, then asks it whether the game is over and who won.
 */
using static Ostrevo.Tests.Practice.PracticeKit;

namespace Ostrevo.Tests.Practice;

public class PracticeScoringTests
{
    /// <summary>
    /// All four seats get the same earlier totals, and the default blindSeat of -1 matches no seat.
    /// Bids and tricks are written directly into the rows, so no round has to be dealt or played.
    /// </summary>
    private static List<TableUserData> Seats(int[] bids, int[] made, int blindSeat = -1, int prevBags = 0, int prevPoints = 0)
    {
        var seats = new List<TableUserData>();
        for (int s = 0; s < 4; s++)
        {
            var p = new TableUserData(new HandData { TotalBags = prevBags, TotalPoints = prevPoints });
            p.handDetail.Bid = bids[s];
            p.handDetail.Made = made[s];
            p.isBidnil = s == blindSeat;
            seats.Add(p);
        }
        return seats;
    }

    /// <summary>
    /// Bids and tricks count per team, nil bonuses per seat. Bids 4 and 3 with 5 and 4 tricks give
    /// 70 + 2 = 72 and two bags; 9 earlier bags make 11, which passes the limit of 10, so 1 bag
    /// stays and the total is 50 + 72 - 100 = 22. Reaching the limit exactly also costs 100 and
    /// leaves 0 bags. The penalty stays out of the round points.
    /// </summary>
    [Theory]
    // team A's bids and tricks (seats 0, 2), blind nil by seat 0, previous bags and points, bag limit
    //   → bonus of seat 0 and 2, round bags, round points, bag penalty, total bags, total points
    [InlineData(4, 3, 4, 3, false, 0, 0, 10, 0, 0, 0, 70, 0, 0, 70)]                 // made exactly
    [InlineData(4, 3, 3, 3, false, 0, 0, 10, 0, 0, 0, -70, 0, 0, -70)]               // set
    [InlineData(4, 3, 5, 4, false, 9, 50, 10, 0, 0, 2, 72, -100, 1, 22)]             // bags past the limit
    [InlineData(3, 3, 4, 4, false, 3, 0, 5, 0, 0, 2, 62, -100, 0, -38)]              // bags reach the limit exactly
    [InlineData(0, 4, 0, 4, true, 0, 0, 10, 200, 0, 0, 240, 0, 0, 240)]              // blind nil made
    [InlineData(0, 4, 1, 4, true, 0, 0, 10, -200, 0, 1, -159, 0, 1, -159)]           // blind nil failed
    [InlineData(0, 5, 0, 6, false, 0, 0, 10, 100, 0, 1, 151, 0, 1, 151)]             // nil made, partner over
    [InlineData(0, 4, 1, 3, false, 0, 0, 10, -100, 0, 0, -60, 0, 0, -60)]            // nil broken; its trick helps the partner
    [InlineData(0, 0, 1, 0, false, 0, 0, 10, -100, 100, 1, 1, 0, 1, 1)]              // both nil, one trick taken
    public void Team_round(int bid0, int bid2, int made0, int made2, bool blind, int prevBags, int prevPoints, int bagLimit,
        int bonus0, int bonus2, int bags, int round, int penalty, int totalBags, int totalPoints)
    {
        // Seat 1 gets whatever is left after seats 0, 2 and 3, so the table always adds up to 13
        // tricks: with 5 and 4 for team A it takes 13 - 5 - 4 - 4 = 0.
        var seats = Seats([bid0, 4, bid2, 4], [made0, 13 - made0 - made2 - 4, made2, 4], blind ? 0 : -1, prevBags, prevPoints);

        PracticeScoring.NormalScoreCalculation(seats, bagLimit);

        Assert.Equal(bonus0, seats[0].handDetail.Bonus);
        Assert.Equal(bonus2, seats[2].handDetail.Bonus);
        foreach (var row in new[] { seats[0].handDetail, seats[2].handDetail })
            Assert.Equal((bags, round, penalty, totalBags, totalPoints),
                (row.RoundBags, row.RoundPoints, row.BagPenalty, row.TotalBags, row.TotalPoints));
        Assert.Equal(TeamColumns(seats[1]), TeamColumns(seats[3]));
    }

    /// <summary>
    /// Bonus is left out because it belongs to one seat, while partners must agree on these five
    /// columns.
    /// </summary>
    private static (int, int, int, int, int) TeamColumns(TableUserData p) =>
        (p.handDetail.RoundBags, p.handDetail.RoundPoints, p.handDetail.BagPenalty, p.handDetail.TotalBags, p.handDetail.TotalPoints);

    /// <summary>
    /// A solo nil is worth 50 either way, marked blind or not, and a broken one adds no bags. With
    /// a bid of 4 and 6 tricks, 3 earlier bags become 5 and meet the limit of 5, so the bags return
    /// to 0 and the total is 42 - 50 = -8. A missed bid keeps its earlier bags.
    /// </summary>
    [Theory]
    // bid, made, marked blind, previous bags and points, bag limit → bonus, round bags, round points, penalty, total bags, total points
    [InlineData(0, 0, false, 0, 10, 10, 50, 0, 50, 0, 0, 60)]
    [InlineData(0, 0, true, 0, 10, 10, 50, 0, 50, 0, 0, 60)]
    [InlineData(0, 2, false, 0, 10, 10, -50, 0, -50, 0, 0, -40)]
    [InlineData(4, 4, false, 0, 0, 10, 0, 0, 40, 0, 0, 40)]
    [InlineData(4, 3, false, 2, 0, 10, 0, 0, -40, 0, 2, -40)]
    [InlineData(4, 6, false, 0, 0, 10, 0, 2, 42, 0, 2, 42)]
    [InlineData(4, 6, false, 3, 0, 5, 0, 2, 42, -50, 0, -8)]
    public void Solo_round(int bid, int made, bool blind, int prevBags, int prevPoints, int bagLimit,
        int bonus, int bags, int round, int penalty, int totalBags, int totalPoints)
    {
        var seats = Seats([bid, 1, 1, 1], [made, 1, 1, 1], blind ? 0 : -1, prevBags, prevPoints);

        PracticeScoring.SoloScoreCalculation(seats, bagLimit);

        var row = seats[0].handDetail;
        Assert.Equal((bonus, bags, round, penalty, totalBags, totalPoints),
            (row.Bonus, row.RoundBags, row.RoundPoints, row.BagPenalty, row.TotalBags, row.TotalPoints));
    }

    /// <summary>
    /// A total ends the game on reaching 100 or -100, not at 99 or -99. The higher side then wins
    /// even if it is below the upper limit: in solo, 5 wins once another seat falls to -100. A tie
    /// for the highest total ends the game with no winner.
    /// </summary>
    [Theory]
    // variant, totals of seats 0-3 → over, winners
    [InlineData(Varient.normal, "100 40 100 40", true, "0 2")]
    [InlineData(Varient.normal, "99 40 99 40", false, "")]
    [InlineData(Varient.normal, "20 -100 20 -100", true, "0 2")]
    [InlineData(Varient.whiz, "-99 -99 -99 -99", false, "")]
    [InlineData(Varient.suicide, "110 120 110 120", true, "1 3")]
    [InlineData(Varient.mirror, "100 100 100 100", true, "")]
    [InlineData(Varient.solo, "0 0 100 0", true, "2")]
    [InlineData(Varient.solo, "5 0 0 -100", true, "0")]
    [InlineData(Varient.solo, "10 0 20 -100", true, "2")]
    [InlineData(Varient.solo, "99 -99 99 -99", false, "")]
    [InlineData(Varient.solo, "100 100 0 0", true, "")]
    public void Game_end_at_exactly_a_limit(Varient v, string totals, bool over, string winners)
    {
        var game = new PracticeGame(Settings(v), new Random(1));
        var t = totals.Split(' ').Select(int.Parse).ToArray();
        // Partners get equal totals in the team rows, as team scoring leaves them.
        for (int s = 0; s < 4; s++) game.PlayersData[s].handDetail.TotalPoints = t[s];

        Assert.Equal(over, game.isResultDeclared());
        Assert.Equal(winners, string.Join(" ", game.WinningSeats()));
    }
}
