using Ostrevo;

namespace Ostrevo.Tests.Support;

/// <summary>
/// The game server's rules for a card beyond following the suit led, for the test players that pick
/// their own cards: until the trump is shown its chooser does not lead the trump suit while holding
/// another; a player out of the suit led who asked for the trump plays a trump when holding one.
/// Cards are named "suit-value" ("k-12").
/// </summary>
public static class TableRules
{
    /// <summary>
    /// The cards of <paramref name="hand"/> that may go on a trick whose led card is <paramref name="led"/>
    /// (null when leading). <paramref name="trump"/>: the trump suit as far as the player knows it;
    /// <paramref name="chooser"/>: the player chose it; <paramref name="asked"/>: the player asked for it on this trick.
    /// </summary>
    public static List<string> Legal(IReadOnlyList<string> hand, string? led, char? trump, bool trumpOpen, bool chooser, bool asked)
    {
        if (led == null)
        {
            var other = hand.Where(c => c[0] != trump).ToList();
            return chooser && !trumpOpen && trump != null && other.Count > 0 ? other : [.. hand];
        }
        var follow = hand.Where(c => c[0] == led[0]).ToList();
        if (follow.Count > 0) return follow;
        var trumps = hand.Where(c => c[0] == trump).ToList();
        return asked && trump != null && trumps.Count > 0 ? trumps : [.. hand];
    }

    /// <summary>
    /// The cards a player at the window may always play safely, whoever asked for the trump: as
    /// <see cref="Legal"/> with the chooser's rule while the trump is hidden and a trump, when held,
    /// whenever the player is out of the suit led once the trump is shown.
    /// </summary>
    public static List<string> Safe(IReadOnlyList<string> hand, string? led, char? trump, bool trumpOpen) =>
        Legal(hand, led, trump, trumpOpen, chooser: true, asked: trumpOpen);

    /// <summary>
    /// The card a player at the window plays among the <paramref name="playable"/> cards the table offers:
    /// the first that <see cref="Safe"/> allows. Null while a "28" hand out of the suit led waits for the
    /// trump the table asks for by itself.
    /// </summary>
    public static CardCell? Pick(PlayUI t, TableInfo info, IReadOnlyList<CardCell> playable)
    {
        if (playable.Count == 0) return null;
        string? led = t.FourDeckCardList.Count > 0 ? t.FourDeckCardList[0].card_name : null;
        var hand = t.UserCards.Select(c => c._card.card_name).ToList();
        bool open = info.trumpOpen || t.isHukamOpen;
        if (led != null && !open && info.tableName == "28Cards" && !hand.Any(c => c[0] == led[0])) return null;
        char? trump = info.trumpcard.Length > 0 ? info.trumpcard[0] : t.TrumpCounts ? t.HukamCardType.ToString()[0] : null;
        var safe = Safe(hand, led, trump, open);
        return playable.FirstOrDefault(c => safe.Contains(c._card.card_name)) ?? playable[0];
    }
}
