using System.Globalization;
namespace Ostrevo.Tests.Practice;

/// <summary>Builders for practice-table situations written in a short card notation: "lA k10 c2 fQ".</summary>
internal static class PracticeKit
{
    /// <summary>One card: suit letter then 2-10, J, Q, K or A.</summary>
    public static CARD Card(string shortName)
    {
        string rank = shortName[1..];
        int value = rank switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, _ => int.Parse(rank, CultureInfo.InvariantCulture) };
        return new CARD($"{shortName[0]}-{value}");
    }

    /// <summary>Cards in the given order (not sorted).</summary>
    public static List<CARD> Cards(string cards) =>
        [.. cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Card)];

    /// <summary>A hand in hand order.</summary>
    public static List<CARD> Hand(string cards) => PracticeRules.SortCardList(Cards(cards));

    public static string Names(IEnumerable<CARD> cards) => string.Join(" ", cards.Select(c => c.card_name));

    public static PracticeSettings Settings(Varient v) => new(v, 100, -100, 10);

    /// <summary>A game before its first deal with the given hands (seat 0 first); empty text for an empty hand.</summary>
    public static PracticeGame Table(Varient v, Random? random = null, params string[] hands)
    {
        var game = new PracticeGame(Settings(v), random ?? new Random(1));
        for (int s = 0; s < hands.Length; s++) game.PlayersData[s].player_cards = Hand(hands[s]);
        return game;
    }

    /// <summary>Every seat has bid (seat order), and has made the given tricks so far.</summary>
    public static void Bids(PracticeGame game, int[] bids, int[]? made = null)
    {
        for (int s = 0; s < bids.Length; s++)
        {
            game.PlayersData[s].handDetail.Bid = bids[s];
            game.PlayersData[s].handDetail.Made = made?[s] ?? 0;
            game.PlayersData[s].bid_decide = true;
        }
    }

    /// <summary>Lays cards into the current trick, the first by <paramref name="leader"/> and then round the table.</summary>
    public static void Trick(PracticeGame game, int leader, string cards)
    {
        var list = Cards(cards);
        for (int i = 0; i < list.Count; i++)
        {
            list[i]._deckindex = (leader + i) % 4;
            PracticeRules.updateHighCardList(game.FourDeckCardList, list[i]);
        }
    }

    /// <summary>Seat 0's hand for the bid tables: the ace of spades or not, and this many spades in all.</summary>
    public static string BidHand(bool ace, int spades)
    {
        var cards = new List<string>();
        if (ace) cards.Add("kA");
        for (int v = 2; cards.Count < spades; v++) cards.Add($"k{v}");
        string[] rest = ["l", "c", "f"];
        for (int i = 0; cards.Count < 13; i++) cards.Add($"{rest[i % 3]}{2 + i / 3}");
        return string.Join(" ", cards);
    }
}
