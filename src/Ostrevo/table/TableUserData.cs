namespace Ostrevo.Table;

/// <summary>A seat's round data, shared by the online seats and the practice table.</summary>
public sealed class TableUserData
{
    /// <summary>Online: the bid number, 0 for a pass, -1 for nil.</summary>
    public int Bid;
    public int Made;
    public int TotalPoints;
    public bool bid_decide;
    public bool isBidnil;
    public HandData handDetail;
    public List<CARD> player_cards;
    public string highestCard = "";

    public TableUserData()
    {
        handDetail = new HandData();
        player_cards = new List<CARD>();
    }

    /// <summary>Start of a new round that carries the running totals of <paramref name="previous"/>.</summary>
    public TableUserData(HandData previous)
    {
        handDetail = new HandData(previous);
        player_cards = new List<CARD>();
    }

    public bool playerHaveK_1
    {
        get
        {
            foreach (var c in player_cards) if (c.card_name == "k-14") return true;
            return false;
        }
    }

    public int spadeCount
    {
        get
        {
            int n = 0;
            foreach (var c in player_cards) if (c.card_type == CardType.k) n++;
            return n;
        }
    }
}
