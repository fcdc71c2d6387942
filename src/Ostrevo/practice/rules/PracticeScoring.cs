namespace Ostrevo.Practice.Rules;

/// <summary>
/// Round scoring into every seat's <see cref="HandData"/> row, and the game-end test.
/// Classic, mirror, whiz and suicide score per team (seats 0 and 2 against 1 and 3); solo per seat.
/// </summary>
public static class PracticeScoring
{
    /// <summary>Team bag penalty once the running bags reach the limit.</summary>
    public const int TeamBagPenalty = 100;

    /// <summary>Nil bonus of one seat in team play: blind nil ±200, nil ±100, anything else 0.</summary>
    public static int FetchBonusPointNormalCase(TableUserData seat)
    {
        var row = seat.handDetail;
        int value = seat.isBidnil ? 200 : row.Bid == 0 ? 100 : 0;
        return row.Made == 0 ? value : -value;
    }

    /// <summary>Scores a team round: bid points ±10 a trick bid, a point a bag, nil bonuses, and the bag penalty.</summary>
    public static void NormalScoreCalculation(List<TableUserData> players, int bagLimit)
    {
        foreach (var p in players) p.handDetail.Bonus = FetchBonusPointNormalCase(p);
        for (int a = 0; a < 2; a++)
        {
            var first = players[a].handDetail;
            var second = players[a + 2].handDetail;
            int bid = first.Bid + second.Bid;
            int made = first.Made + second.Made;
            int bidPoints = made < bid ? -10 * bid : 10 * bid;
            int bags = Math.Max(0, made - bid);
            int roundPoints = first.Bonus + second.Bonus + bidPoints + bags;
            // The team's running totals are read from its lower seat; both rows carry the same ones.
            var (totalBags, penalty) = ApplyBags(first.TotalBags + bags, bagLimit, TeamBagPenalty);
            int totalPoints = first.TotalPoints + roundPoints - penalty;
            foreach (var row in (ReadOnlySpan<HandData>)[first, second])
            {
                row.RoundBags = bags;
                row.RoundPoints = roundPoints;
                row.BagPenalty = -penalty;
                row.TotalBags = totalBags;
                row.TotalPoints = totalPoints;
            }
        }
    }

    /// <summary>Solo scoring of one seat: (Bonus column, bid points, bags). Nil is worth ±50.</summary>
    public static (int bonus, int bidPoints, int bags) FetchBonusPointSoloCase(TableUserData seat)
    {
        var row = seat.handDetail;
        if (row.Bid == 0) return row.Made == 0 ? (50, 50, 0) : (-50, -50, 0);
        if (row.Made < row.Bid) return (0, -10 * row.Bid, 0);
        return (0, 10 * row.Bid, row.Made - row.Bid);
    }

    /// <summary>Scores a solo round per seat; the bag penalty is ten points per bag of the limit.</summary>
    public static void SoloScoreCalculation(List<TableUserData> players, int bagLimit)
    {
        foreach (var p in players)
        {
            var row = p.handDetail;
            var (bonus, bidPoints, bags) = FetchBonusPointSoloCase(p);
            int roundPoints = bidPoints + bags;
            var (totalBags, penalty) = ApplyBags(row.TotalBags + bags, bagLimit, 10 * bagLimit);
            row.Bonus = bonus;
            row.RoundBags = bags;
            row.RoundPoints = roundPoints;
            row.BagPenalty = -penalty;
            row.TotalBags = totalBags;
            row.TotalPoints += roundPoints - penalty;
        }
    }

    /// <summary>At most one penalty a round: reaching the limit costs the penalty and takes the limit off the bags.</summary>
    private static (int totalBags, int penalty) ApplyBags(int totalBags, int bagLimit, int penalty) =>
        totalBags >= bagLimit ? (totalBags - bagLimit, penalty) : (totalBags, 0);

    /// <summary>The game is over once a total (any seat in solo, either team otherwise) reaches the maximum or the minimum.</summary>
    public static bool isResultDeclared(PracticeSettings settings, List<TableUserData> players)
    {
        int count = settings.IsSolo ? PracticeRules.Seats : 2;
        for (int s = 0; s < count; s++)
        {
            int total = players[s].handDetail.TotalPoints;
            if (total >= settings._maxPoint || total <= settings._minPoint) return true;
        }
        return false;
    }

    /// <summary>
    /// The winners of a finished game: the team (both seats) or, in solo, the seat with the highest
    /// total. Empty while the game goes on or when the highest total is shared.
    /// </summary>
    public static IReadOnlyList<int> WinningSeats(PracticeSettings settings, List<TableUserData> players)
    {
        if (!isResultDeclared(settings, players)) return [];
        if (!settings.IsSolo)
        {
            int a = players[0].handDetail.TotalPoints, b = players[1].handDetail.TotalPoints;
            return a == b ? [] : a > b ? [0, 2] : [1, 3];
        }
        int best = 0;
        bool shared = false;
        for (int s = 1; s < PracticeRules.Seats; s++)
        {
            int t = players[s].handDetail.TotalPoints, top = players[best].handDetail.TotalPoints;
            if (t > top) { best = s; shared = false; }
            else if (t == top) shared = true;
        }
        return shared ? [] : [best];
    }
}
