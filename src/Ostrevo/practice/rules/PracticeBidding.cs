namespace Ostrevo.Practice.Rules;

/// <summary>The bidding rules: the player's allowed bids per variant, and the robots' bids.</summary>
public static class PracticeBidding
{
    /// <summary>
    /// The bids the player's rules allow at <paramref name="seat"/> (seat 0 is the player; the runner
    /// also asks for other seats). In classic and solo the ace of spades forbids nil and its absence
    /// forbids 13; in classic the partners' bids together stay at most 13 once the partner has bid,
    /// but never so far that no bid is left. Whiz allows nil (not with the ace) and the spade count;
    /// mirror bids the spade count; suicide makes one partner of each team bid nil and the other 4 or more.
    /// </summary>
    public static PlayerBidOptions BidOptions(Varient varient, List<TableUserData> players, int seat)
    {
        var me = players[seat];
        var partner = players[PracticeRules.PartnerOf(seat)];
        bool ace = me.playerHaveK_1;
        var o = new PlayerBidOptions();
        switch (varient)
        {
            case Varient.normal:
            {
                o.AllowAll(true);
                o.Set(ace ? 0 : PracticeRules.MaxBid, false);
                int b = Math.Clamp(partner.handDetail.Bid, 0, PracticeRules.MaxBid);
                for (int v = PracticeRules.MaxBid; b > 0 && v >= PracticeRules.MaxBid + 1 - b; v--) o.Set(v, false);
                // Partner at 13 with the ace in hand forbids everything: keep the lowest bid the ace rule permits.
                if (!o.Any()) o.Set(ace ? 1 : 0, true);
                o.BlindNilOffered = true;
                break;
            }
            case Varient.solo:
                o.AllowAll(true);
                o.Set(ace ? 0 : PracticeRules.MaxBid, false);
                break;
            case Varient.whiz:
                if (ace) o.Force(me.spadeCount);
                else
                {
                    o.Set(0, true);
                    o.Set(me.spadeCount, true);
                }
                break;
            case Varient.mirror:
                o.Force(me.spadeCount);
                break;
            case Varient.suicide:
                o.AllowAll(true);
                o.Set(1, false);
                o.Set(2, false);
                o.Set(3, false);
                if (partner.bid_decide)
                {
                    if (partner.handDetail.Bid == 0) o.Set(0, false);
                    else o.Force(0);
                }
                else if (ace) o.Set(0, false);
                else if (partner.playerHaveK_1) o.Force(0);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(varient), varient, "not a practice variant");
        }
        return o;
    }

    /// <summary>
    /// A robot's bid at seat <paramref name="id1"/>, always within 0 to 13. Classic caps the evaluation
    /// so that the partners stay at 13 together: beside a partner who bid 13 the robot bids nil, a
    /// contract that can still be made, where a bid of 1 would make 14 tricks that never can.
    /// </summary>
    public static int RobotBidSelectionCalculation(Varient varient, List<TableUserData> players, int id1, Random random)
    {
        int id2 = PracticeRules.PartnerOf(id1);
        var partner = players[id2];
        int bid;
        switch (varient)
        {
            case Varient.normal:
                bid = BidSelectionNormal(players[id1].player_cards, random);
                if (partner.bid_decide)
                    bid = Math.Min(bid, Math.Clamp(PracticeRules.MaxBid - partner.handDetail.Bid, 0, PracticeRules.MaxBid));
                break;
            case Varient.solo:
                bid = BidSelectionNormal(players[id1].player_cards, random);
                break;
            case Varient.mirror:
            case Varient.whiz:
                bid = players[id1].spadeCount;
                break;
            case Varient.suicide:
                bid = SuicideBid(players, id1, id2, random);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(varient), varient, "not a practice variant");
        }
        return Math.Clamp(bid, 0, PracticeRules.MaxBid);
    }

    private static int SuicideBid(List<TableUserData> players, int id1, int id2, Random random)
    {
        var me = players[id1];
        var partner = players[id2];
        if (partner.bid_decide)
            return partner.handDetail.Bid == 0 ? Math.Max(BidSelectionNormal(me.player_cards, random), 4) : 0;
        if (me.playerHaveK_1) return Math.Max(BidSelectionNormal(me.player_cards, random), 4);
        if (partner.playerHaveK_1) return 0;
        int a = BidSelectionNormal(me.player_cards, random);
        int b = BidSelectionNormal(partner.player_cards, random);
        // The stronger hand takes the contract, with a fresh look at its own cards.
        return a > b ? Math.Max(BidSelectionNormal(me.player_cards, random), 4) : 0;
    }

    /// <summary>
    /// Estimates the tricks a hand (sorted in hand order) will take: aces, guarded kings, king-queen
    /// pairs, the queen of spades behind the ace, singletons a small spade can ruff, and spade length.
    /// Each queen counts as an honour with a chance of 4 in 9. At least 1; may exceed 13 on rare hands.
    /// </summary>
    public static int BidSelectionNormal(List<CARD> hand, Random random)
    {
        int n = 0;
        Span<int> honourSuitCount = stackalloc int[4];
        Span<int> othersSuitCount = stackalloc int[4];
        // The honours in the order they were found; 13 is the most a hand can hold.
        Span<int> honours = stackalloc int[PracticeRules.HandSize];
        int honourCount = 0;
        bool aceOfSpades = false;

        for (int i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            int r = random.Next(1, 10);
            int suit = (int)card.card_type;
            if (card.card_value == 14)
            {
                n++;
                if (card.card_type == CardType.k) aceOfSpades = true;
            }
            else if (card.card_value == 13 || (card.card_value == 12 && r >= 6))
            {
                honours[honourCount++] = i;
                honourSuitCount[suit]++;
            }
            else othersSuitCount[suit]++;
        }

        const int spade = (int)CardType.k;
        for (int h = 0; h < honourCount; h++)
        {
            var x = hand[honours[h]];
            int suit = (int)x.card_type;
            int k = honourSuitCount[suit];
            if (suit == spade && k == 2 && othersSuitCount[spade] > 0) n += 2;
            else if (k == 2) n++;
            else
            {
                if (x.card_value == 13 && othersSuitCount[suit] > 0) n++;
                else if (suit == spade && x.card_value == 12 && aceOfSpades) n++;
                othersSuitCount[suit]++;
            }
        }

        if (othersSuitCount[spade] > 0)
        {
            Span<int> inHand = stackalloc int[4];
            foreach (var c in hand) inHand[(int)c.card_type]++;
            for (int s = 0; s < spade; s++) if (inHand[s] == 1) n++;
        }

        int spades = othersSuitCount[spade];
        if (spades >= 3) n += spades - 2;

        return n == 0 ? 1 : n > 5 ? n - 1 : n;
    }
}
