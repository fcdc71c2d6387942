namespace Ostrevo.Table;

/// <summary>
/// How the online games "28" and "29" rank the cards of a suit, high to low: J 9 A 10 K Q 8 7.
/// Card names carry the face value (7 to 14, 11 the jack, 14 the ace); the rank is a different
/// order. The hand shows each suit in this order, highest first. The practice table ranks by face
/// value and does not use this.
/// </summary>
public static class OnlineRank
{
    /// <summary>The card's rank within its suit: 8 for the jack down to 1 for the seven; 0 for a value the games do not deal.</summary>
    public static int Of(CARD card) => card.card_value switch
    {
        11 => 8, 9 => 7, 14 => 6, 10 => 5, 13 => 4, 12 => 3, 8 => 2, 7 => 1, _ => 0,
    };

    /// <summary>Hand order: suits l, c, f, k; within a suit the higher rank first.</summary>
    public static int CompareHandOrder(CARD? a, CARD? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;   // cards not known sort last
        if (b == null) return -1;
        int byType = ((int)a.card_type).CompareTo((int)b.card_type);
        return byType != 0 ? byType : Of(b).CompareTo(Of(a));
    }

    /// <summary>Puts a list of cards or card views into hand order in place; equal cards keep their places (a stable order).</summary>
    public static void SortInHandOrder<T>(List<T> items, Func<T, CARD?> cardOf)
    {
        var ordered = items.OrderBy(cardOf, Comparer<CARD?>.Create(CompareHandOrder)).ToList();
        items.Clear();
        items.AddRange(ordered);
    }

    /// <summary>
    /// Adds a played card to the trick and marks the card that now wins it: the first card is high;
    /// a card of the high card's suit takes over when it ranks higher; a card of another suit takes
    /// over only when it is of <paramref name="trump"/>, which is null while the trump is hidden (a
    /// card of the trump's suit played before the reveal is an ordinary card of its suit).
    /// </summary>
    public static void AddToTrick(List<CARD> trick, CARD card, CardType? trump)
    {
        var high = trick.FirstOrDefault(c => c.isHigh);
        bool isHigh = high == null
            || (card.card_type == high.card_type ? Of(card) > Of(high) : trump is { } t && card.card_type == t);
        if (isHigh) foreach (var c in trick) c.isHigh = false;
        card.isHigh = isHigh;
        trick.Add(card);
    }
}
