namespace Ostrevo.Practice.Rules;

/// <summary>
/// Chooses the card a robot seat plays. It keeps nothing between calls and reads the live table:
/// its hand, the trick so far and who is winning it, every seat's bid and tricks, whether spades are
/// broken and, for a lead, the other hands. A robot that may press tries to win; a robot on nil
/// ducks and throws its high cards away; a robot whose partner bid nil tries to take the trick over.
/// </summary>
public sealed class P_RobotMove
{
    private readonly Random _random;

    public P_RobotMove(Random random) => _random = random;

    /// <summary>The card seat <paramref name="id"/> plays now: always a card of its hand that the rules allow.</summary>
    public CARD RobotChooseCard(PracticeGame game, int id)
    {
        var hand = game.PlayersData[id].player_cards;
        if (hand.Count == 0) throw new InvalidOperationException($"seat {id} holds no card");
        var trick = game.FourDeckCardList;
        CARD? card = trick.Count == 0
            ? FirstTurnChoose(game, id)
            : game.IsSolo ? SoloTurnChoose(game, id) : NormalTurnChoose(game, id, trick.Count + 1);
        // Last guard: whatever went wrong above, never play a card the rules forbid.
        if (card == null || !hand.Contains(card) || !PracticeRules.IsPlayable(hand, card, trick, game.isSpadesBroken))
            card = FirstPlayable(hand, trick, game.isSpadesBroken);
        return card;
    }

    private static CARD FirstPlayable(List<CARD> hand, List<CARD> trick, bool broken)
    {
        foreach (var c in hand) if (PracticeRules.IsPlayable(hand, c, trick, broken)) return c;
        throw new InvalidOperationException("a non-empty hand always holds a playable card");
    }

    // ---- the lead -------------------------------------------------------------------------

    /// <summary>The lead: a pressing robot leads its winners, any other its lowest card (no spade before the break).</summary>
    public CARD? FirstTurnChoose(PracticeGame game, int id)
    {
        var hand = game.PlayersData[id].player_cards;
        bool press = game.IsSolo ? isThrowHighcardSolo(game) : isHighNormalFirst(game, id);
        if (press) return FirstChooseCard(game, id);
        var low = getConditionalCard(false, hand, true);
        if (low != null && low.card_type == CardType.k && !PracticeRules.isOnlySpade(hand) && !game.isSpadesBroken)
            low = getConditionalCard(false, hand, false);
        return low;
    }

    /// <summary>The lead of a pressing robot: its last non-spade ace, else a king whose ace is gone, else a high or low card.</summary>
    public CARD? FirstChooseCard(PracticeGame game, int id)
    {
        var hand = game.PlayersData[id].player_cards;
        CARD? ace = null;
        foreach (var c in hand) if (c.card_type != CardType.k && c.card_value == 14) ace = c;
        if (ace != null) return ace;
        for (int i = hand.Count - 1; i >= 0; i--)
        {
            var c = hand[i];
            if (c.card_type != CardType.k && c.card_value == 13 && CheckHighCardGone(game, id, c.card_type, 14)) return c;
        }
        bool onlySpades = PracticeRules.isOnlySpade(hand);
        bool high = PartnerBid(game, id) == 0 && game._varient != Varient.suicide;
        return getConditionalCard(high, hand, onlySpades);
    }

    // ---- following in solo ----------------------------------------------------------------

    public CARD? SoloTurnChoose(PracticeGame game, int id)
    {
        var hand = game.PlayersData[id].player_cards;
        var trick = game.FourDeckCardList;
        var led = trick[0].card_type;
        var h = PracticeRules.HighCard(trick)!;
        bool press = isThrowHighcardSolo(game);
        if (PracticeRules.isCardExist(hand, led))
        {
            if (h.card_type == led && press && isHighCardAvail(h, hand)) return NextHighCard(h, hand);
            return LowestOfSuit(hand, led);
        }
        if (led == CardType.k || !PracticeRules.isCardExist(hand, CardType.k)) return LowestOfRandomHeldSuit(hand, false);
        if (h.card_type != CardType.k) return LowestOfSuit(hand, CardType.k);
        if (press && isHighCardAvail(h, hand)) return NextHighCard(h, hand);
        if (PracticeRules.isOnlySpade(hand)) return LowestOfSuit(hand, CardType.k);
        return LowestOfRandomHeldSuit(hand, true);
    }

    // ---- following in the partnership variants --------------------------------------------

    /// <summary>The follow of seat <paramref name="id"/> playing the <paramref name="turn"/>-th card (2 to 4) of the trick.</summary>
    public CARD? NormalTurnChoose(PracticeGame game, int id, int turn)
    {
        var hand = game.PlayersData[id].player_cards;
        var trick = game.FourDeckCardList;
        var f = trick[0];
        var led = f.card_type;
        var h = PracticeRules.HighCard(trick)!;
        int own = game.PlayersData[id].handDetail.Bid;
        int pb = PartnerBid(game, id);
        bool press = isHighNormalFirst(game, id);
        bool holdsLed = PracticeRules.isCardExist(hand, led);

        if (turn == 2)
        {
            if (holdsLed)
            {
                CARD? over = press ? NextHighCard(h, hand) : null;
                CARD? pick = over ?? LowestOfSuit(hand, led);
                if (pb == 0 && isHighCardAvail(h, hand)) pick = HighestOfSuit(hand, led);
                else if (over == null && own == 0 && isLowCardAvail(f, hand)) pick = GetSecondLowestNumber(f, hand);
                return pick;
            }
            if (led == CardType.k) return getConditionalCard(own == 0, hand, true);
            if (PracticeRules.isOnlySpade(hand)) return LowestOfSuit(hand, CardType.k);
            if (press)
                return PracticeRules.isCardExist(hand, CardType.k) ? LowestOfSuit(hand, CardType.k) : LowestOfRandomHeldSuit(hand, false);
            return NilDiscard(own, hand, getConditionalCard(false, hand, false));
        }

        // Turns 3 and 4: the partner has played.
        var m = trick[turn == 3 ? 0 : 1];
        bool partnerWinning = m.isHigh;

        if (holdsLed && h.card_type == led)
        {
            bool tryWin = partnerWinning ? pb == 0
                : pb == 0 ? press || turn == 4
                : turn == 4 ? press || own != 0
                : press;
            CARD? over = tryWin ? NextHighCard(h, hand) : null;
            CARD? pick = over ?? LowestOfSuit(hand, led);
            if (over == null && own == 0 && isLowCardAvail(h, hand)) pick = GetSecondLowestNumber(h, hand);
            return pick;
        }
        if (holdsLed) // a non-spade lead has been trumped
            return own == 0 ? HighestOfSuit(hand, led) : LowestOfSuit(hand, led);
        if (led == CardType.k) return getConditionalCard(own == 0, hand, true);

        bool hasSpades = PracticeRules.isCardExist(hand, CardType.k);
        bool hasOthers = !PracticeRules.isOnlySpade(hand);
        if (h.card_type == CardType.k)
        {
            if (!hasSpades) return getConditionalCard(own == 0, hand, true);
            var x = (press ? NextHighCard(h, hand) : null) ?? LowestOfSuit(hand, CardType.k)!;
            if (!hasOthers) return x;
            if (x.card_value <= h.card_value) return NilDiscard(own, hand, LowestOfRandomHeldSuit(hand, true));
            if (!partnerWinning) return x;
            return pb == 0 ? LowestOfSuit(hand, CardType.k) : LowestOfRandomHeldSuit(hand, true);
        }

        // Void in a non-spade led suit that nobody has trumped.
        var trump = hasSpades ? LowestOfSuit(hand, CardType.k) : LowestOfRandomHeldSuit(hand, false);
        if (hasOthers && partnerWinning)
        {
            if (!press) return NilDiscard(own, hand, LowestOfRandomHeldSuit(hand, true));
            return pb == 0 ? trump : LowestOfRandomHeldSuit(hand, true);
        }
        if (hasOthers && own == 0) return getConditionalCard(true, hand, false);
        // Playing last, do not take the trick away from an opponent who is losing a nil.
        if (turn == 4 && !press && hasOthers && game._varient != Varient.suicide
            && IsOpponent(id, h._deckindex) && game.PlayersData[h._deckindex].handDetail.isZero)
            return getConditionalCard(false, hand, false);
        return trump;
    }

    /// <summary>On a nil bid the robot throws its highest non-spade card instead.</summary>
    private static CARD? NilDiscard(int own, List<CARD> hand, CARD? chosen) =>
        own == 0 ? getConditionalCard(true, hand, false) ?? chosen : chosen;

    // ---- the press flags ------------------------------------------------------------------

    /// <summary>Partnership play: the robot bid something and neither opponent is on an unbroken nil.</summary>
    public static bool isHighNormalFirst(PracticeGame game, int id)
    {
        var p = game.PlayersData;
        return p[id].handDetail.Bid != 0
            && !p[(id + 1) % PracticeRules.Seats].handDetail.isZero
            && !p[(id + 3) % PracticeRules.Seats].handDetail.isZero;
    }

    /// <summary>Solo: the player (seat 0) is not on an unbroken nil.</summary>
    public static bool isThrowHighcardSolo(PracticeGame game) => !game.PlayersData[0].handDetail.isZero;

    private static bool IsOpponent(int id, int seat) => seat != id && seat != PracticeRules.PartnerOf(id);

    private static int PartnerBid(PracticeGame game, int id) => game.PlayersData[PracticeRules.PartnerOf(id)].handDetail.Bid;

    // ---- hand queries ---------------------------------------------------------------------

    /// <summary>True when none of the other three hands holds a card of <paramref name="suit"/> at <paramref name="value"/> or higher.</summary>
    public static bool CheckHighCardGone(PracticeGame game, int id, CardType suit, int value)
    {
        for (int s = 0; s < PracticeRules.Seats; s++)
        {
            if (s == id) continue;
            foreach (var c in game.PlayersData[s].player_cards)
                if (c.card_type == suit && c.card_value >= value) return false;
        }
        return true;
    }

    public static bool isHighCardAvail(CARD x, List<CARD> cards) => NextHighCard(x, cards) != null;

    public static bool isLowCardAvail(CARD x, List<CARD> cards) => GetSecondLowestNumber(x, cards) != null;

    /// <summary>The lowest card of X's suit above X, or null.</summary>
    public static CARD? NextHighCard(CARD x, List<CARD> cards)
    {
        foreach (var c in cards)
            if (c.card_type == x.card_type && c.card_value > x.card_value) return c;
        return null;
    }

    /// <summary>The highest card of X's suit below X, or null.</summary>
    public static CARD? GetSecondLowestNumber(CARD x, List<CARD> cards)
    {
        CARD? best = null;
        foreach (var c in cards)
            if (c.card_type == x.card_type && c.card_value < x.card_value) best = c;
        return best;
    }

    /// <summary>
    /// The highest (<paramref name="ishigh"/>) or lowest card by value, spades left out unless
    /// <paramref name="isAll"/>; a tie goes to the card later in hand order. Null when nothing qualifies.
    /// </summary>
    public static CARD? getConditionalCard(bool ishigh, List<CARD> cards, bool isAll)
    {
        CARD? best = null;
        foreach (var c in cards)
        {
            if (!isAll && c.card_type == CardType.k) continue;
            if (best == null || (ishigh ? c.card_value >= best.card_value : c.card_value <= best.card_value)) best = c;
        }
        return best;
    }

    public static CARD? LowestOfSuit(List<CARD> cards, CardType suit)
    {
        foreach (var c in cards) if (c.card_type == suit) return c;
        return null;
    }

    public static CARD? HighestOfSuit(List<CARD> cards, CardType suit)
    {
        for (int i = cards.Count - 1; i >= 0; i--) if (cards[i].card_type == suit) return cards[i];
        return null;
    }

    /// <summary>The lowest card of a suit drawn uniformly, in one draw, among the suits held (spades left out when asked).</summary>
    private CARD? LowestOfRandomHeldSuit(List<CARD> cards, bool excludeSpades)
    {
        Span<bool> held = stackalloc bool[4];
        int count = 0;
        foreach (var c in cards)
        {
            int s = (int)c.card_type;
            if (held[s] || (excludeSpades && c.card_type == CardType.k)) continue;
            held[s] = true;
            count++;
        }
        if (count == 0) return null;
        int pick = _random.Next(count);
        for (int s = 0; s < 4; s++)
        {
            if (!held[s]) continue;
            if (pick-- == 0) return LowestOfSuit(cards, (CardType)s);
        }
        return null;
    }
}
