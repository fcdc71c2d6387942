namespace Ostrevo.Practice.Rules;

/// <summary>
/// The card rules shared by every practice variant: the 52-card deck, hand order, which cards
/// may be played, and who wins a trick. Spades (<see cref="CardType.k"/>) are always trump.
/// </summary>
public static class PracticeRules
{
    public const int Seats = 4;
    public const int HandSize = 13;
    public const int DeckSize = Seats * HandSize;
    public const int MaxBid = 13;
    public const string AceOfSpades = "k-14";

    /// <summary>The four suits of the practice deck in hand order: l, c, f, k.</summary>
    public static IReadOnlyList<CardType> Suits { get; } = [CardType.l, CardType.c, CardType.f, CardType.k];

    /// <summary>The 52 card names "l-2" … "k-14", suit by suit, values 2 to 14.</summary>
    public static IReadOnlyList<string> DeckNames { get; } = BuildDeckNames();

    private static string[] BuildDeckNames()
    {
        var names = new string[DeckSize];
        int i = 0;
        foreach (var suit in Suits)
            for (int v = 2; v <= 14; v++) names[i++] = $"{suit}-{v}";
        return names;
    }

    /// <summary>The seat that partners <paramref name="seat"/> (in solo the rules still read this seat).</summary>
    public static int PartnerOf(int seat) => (seat + 2) % Seats;

    /// <summary>Sorts a hand in place by suit (l, c, f, k), each suit by ascending value, and returns it.</summary>
    public static List<CARD> SortCardList(List<CARD> hand)
    {
        // Insertion sort: stable, allocation-free and quick on 13 cards.
        for (int i = 1; i < hand.Count; i++)
        {
            var card = hand[i];
            int j = i - 1;
            while (j >= 0 && Compare(hand[j], card) > 0)
            {
                hand[j + 1] = hand[j];
                j--;
            }
            hand[j + 1] = card;
        }
        return hand;
    }

    private static int Compare(CARD a, CARD b) =>
        a.card_type != b.card_type ? a.card_type.CompareTo(b.card_type) : a.card_value.CompareTo(b.card_value);

    /// <summary>True when the cards hold nothing of the suits l, c and f (an empty list too).</summary>
    public static bool isOnlySpade(List<CARD> cards)
    {
        foreach (var c in cards) if (c.card_type != CardType.k) return false;
        return true;
    }

    /// <summary>The cards hold a card of <paramref name="suit"/>.</summary>
    public static bool isCardExist(List<CARD> cards, CardType suit)
    {
        foreach (var c in cards) if (c.card_type == suit) return true;
        return false;
    }

    /// <summary>
    /// Whether <paramref name="card"/> of <paramref name="hand"/> may be played into <paramref name="trick"/>:
    /// follow the led suit when you can; a lead may be any card but a spade, which may be led
    /// once spades are broken or when the hand holds nothing else.
    /// </summary>
    public static bool IsPlayable(List<CARD> hand, CARD card, List<CARD> trick, bool spadesBroken)
    {
        if (trick.Count == 0)
            return card.card_type != CardType.k || spadesBroken || isOnlySpade(hand);
        var led = trick[0].card_type;
        return card.card_type == led || !isCardExist(hand, led);
    }

    /// <summary>The playable cards of a hand, in hand order.</summary>
    public static List<CARD> PlayableCards(List<CARD> hand, List<CARD> trick, bool spadesBroken)
    {
        var list = new List<CARD>(hand.Count);
        foreach (var c in hand) if (IsPlayable(hand, c, trick, spadesBroken)) list.Add(c);
        return list;
    }

    /// <summary>The card winning the trick so far, or null for an empty trick.</summary>
    public static CARD? HighCard(List<CARD> trick)
    {
        foreach (var c in trick) if (c.isHigh) return c;
        return null;
    }

    /// <summary>
    /// Adds a played card to the trick and moves the winner flag: the highest spade wins,
    /// else the highest card of the led suit; a card of a third suit never wins.
    /// </summary>
    public static void updateHighCardList(List<CARD> trick, CARD card)
    {
        var high = HighCard(trick);
        bool wins = high == null
            || (card.card_type == high.card_type
                ? card.card_value > high.card_value
                : card.card_type == CardType.k && high.card_type != CardType.k);
        if (wins)
            foreach (var c in trick) c.isHigh = false;
        card.isHigh = wins;
        trick.Add(card);
    }
}
