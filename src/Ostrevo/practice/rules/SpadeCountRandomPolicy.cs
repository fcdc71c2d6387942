namespace Ostrevo.Practice.Rules;

/// <summary>Bids its spade count (or the nearest allowed bid) and plays a uniformly random legal card.</summary>
public sealed class SpadeCountRandomPolicy(Random random) : IPracticeSeatPolicy
{
    public (int bid, bool blindNil) ChooseBid(PracticeGame game, int seat, PlayerBidOptions options)
    {
        int want = game.PlayersData[seat].spadeCount;
        int best = -1;
        foreach (int b in options.AllowedBids)
            if (best < 0 || Math.Abs(b - want) < Math.Abs(best - want)) best = b;
        return (best, false);
    }

    public CARD ChooseCard(PracticeGame game, int seat)
    {
        var legal = game.LegalCards(seat);
        return legal[random.Next(legal.Count)];
    }
}
