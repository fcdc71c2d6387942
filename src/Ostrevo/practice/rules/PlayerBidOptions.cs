namespace Ostrevo.Practice.Rules;

/// <summary>What the player may do at a bid step: which of the bid buttons 0 to 13 may be pressed,
/// whether blind nil is offered first, or the bid the variant makes at once without a panel.</summary>
public sealed class PlayerBidOptions
{
    private readonly bool[] _allowed = new bool[PracticeRules.MaxBid + 1];

    /// <summary>Classic only: the "see"/"nil" offer comes before the cards are turned up.</summary>
    public bool BlindNilOffered { get; internal set; }

    /// <summary>
    /// Set when the variant makes the bid itself (mirror, whiz with the ace, a forced nil in suicide):
    /// no panel opens. <see cref="PracticeGame.UserChooseBid"/> has then already recorded it.
    /// </summary>
    public int? ForcedBid { get; internal set; }

    public bool IsAllowed(int bid) => bid is >= 0 and <= PracticeRules.MaxBid && _allowed[bid];

    /// <summary>The bids whose buttons may be pressed, ascending.</summary>
    public IReadOnlyList<int> AllowedBids
    {
        get
        {
            var list = new List<int>();
            for (int b = 0; b <= PracticeRules.MaxBid; b++) if (_allowed[b]) list.Add(b);
            return list;
        }
    }

    internal void AllowAll(bool value) => Array.Fill(_allowed, value);
    internal void Set(int bid, bool value) { if (bid is >= 0 and <= PracticeRules.MaxBid) _allowed[bid] = value; }
    internal bool Any() => Array.IndexOf(_allowed, true) >= 0;

    internal void Force(int bid)
    {
        AllowAll(false);
        Set(bid, true);
        ForcedBid = bid;
    }
}
