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
    /// The card a player at the window plays among the <paramref name="playable"/> cards the table offers
    /// (the hand offers only those the rules allow): the first. Null while a request for the trump made
    /// on this trick waits for its answer, as a "28" hand out of the suit led does by itself: a trump
    /// shown then may be all the hand may play.
    /// </summary>
    public static CardCell? Pick(PlayUI t, IReadOnlyList<CardCell> playable) =>
        playable.Count == 0 || t.RevealAsked && !t.TrumpCounts ? null : playable[0];
}
