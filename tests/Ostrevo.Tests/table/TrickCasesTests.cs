using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>
/// The card rules of "28" and "29" against the cases the game server's tests read too
/// (tests/cases/tricks.json): the own seat (1) on turn offers exactly the legal cards and shades the
/// card that wins the trick so far, once with the trick played card by card and, where a rejoin can
/// bring it back, once restored from the table state ("ath", by seat), in the order it was played.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class TrickCasesTests
{
    private const int Own = 1;
    private const int OtherChooser = 2;

    private sealed record TrumpState(string Suit, string? Card, bool MeChose, int? Shown, bool Asked);

    private sealed record Case(string Name, string Game, string[] Trick, string[] Hand, TrumpState Trump, string[] Legal, string? Winner)
    {
        public bool Is28 => Game == "28Cards";
        /// <summary>The seat that played the trick's card <paramref name="i"/>: the seats before the own, in turn.</summary>
        public int SeatOf(int i) => (Own - Trick.Length + i + 4) % 4;
        /// <summary>What the table names the trump by: the "28" card set aside, the "29" suit.</summary>
        public string TrumpName => Is28 ? Trump.Card! : Trump.Suit;
        public bool Follows => Trick.Length > 0 && Hand.Any(c => c[0] == Trick[0][0]);
    }

    private static readonly Lazy<List<Case>> All = new(Load);

    private static List<Case> Load()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ostrevo.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("no folder holding Ostrevo.slnx above " + AppContext.BaseDirectory);
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "tests", "cases", "tricks.json")))!;
        static string[] Cards(JsonNode? n) => n!.AsArray().Select(c => (string)c!).ToArray();
        return root["cases"]!.AsArray().Select(n =>
        {
            var t = n!["trump"]!;
            var trump = new TrumpState((string)t["suit"]!, (string?)t["card"], (string)t["chooser"]! == "me", (int?)t["shown"], (bool?)t["asked"] ?? false);
            return new Case((string)n["name"]!, (string)n["game"]!, Cards(n["trick"]), Cards(n["hand"]), trump, Cards(n["legal"]), (string?)n["winner"]);
        }).ToList();
    }

    private static Case Named(string name) => All.Value.Single(c => c.Name == name);

    public static IEnumerable<object[]> Played => All.Value.Select(c => new object[] { c.Name });

    /// <summary>
    /// The cases a rejoin can bring back: another seat's trump, shown before the trick or still hidden,
    /// and no question of the own turn ("28" asks at once when the hand cannot follow).
    /// </summary>
    public static IEnumerable<object[]> Restored => All.Value
        .Where(c => !c.Trump.MeChose && !c.Trump.Asked && c.Trump.Shown is null or 0 && !(c.Is28 && c.Trump.Shown is null && c.Trick.Length > 0 && !c.Follows))
        .Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(Played))]
    public void A_trick_played_card_by_card_offers_the_legal_cards_and_shades_the_winner(string name)
    {
        var c = Named(name);
        using var k = new OnlineTableKit();
        k.Seated(Own, c.Game);
        int chooser = c.Trump.MeChose ? Own : OtherChooser;
        // the own "28" choice is a card of the hand, set aside until the trump is shown
        var deal = c.Is28 && c.Trump.MeChose ? c.Hand.Append(c.Trump.Card!).Distinct() : c.Hand;
        k.F.Answer("SDC", Sdc(Deal(Own, string.Join(" ", deal))));
        k.F.Step(3);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = c.TrumpName });
        k.F.Step(1.5);
        void Reveal()
        {
            k.F.Answer("openTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = c.TrumpName });
            k.F.Step(1.5);
        }
        for (int i = 0; i < c.Trick.Length; i++)
        {
            if (c.Trump.Shown == i) Reveal();
            k.F.Answer("throwCard", new JsonObject { ["si"] = c.SeatOf(i), ["card"] = c.Trick[i] });
        }
        if (c.Trump.Shown == c.Trick.Length && !c.Trump.Asked) Reveal();
        bool mayAsk = c.Trump.Shown is null && c.Trick.Length > 0 && !c.Follows;
        k.F.Answer("UTS", new JsonObject { ["nt"] = Own, ["turnTime"] = 30, ["isOpenTrump"] = mayAsk || c.Trump.Asked });
        k.F.Step(0.5);
        if (c.Trump.Asked)
        {
            if (!c.Is28) OpenTrumpUI.Inst!.onClick("openTrump");
            Assert.Single(k.F.Sent("openTrump"));
            Reveal();
        }
        else Assert.Empty(k.F.Sent("openTrump"));

        Assert.Equal(c.Trick, k.Table.FourDeckCardList.Select(x => x.card_name));
        Assert.Equal(Sorted(c.Legal), Sorted(Playable(k)));
        Assert.Equal(c.Winner ?? "", Shaded(k));
    }

    [Theory]
    [MemberData(nameof(Restored))]
    public void A_trick_restored_from_the_table_state_is_laid_out_in_play_order(string name)
    {
        var c = Named(name);
        using var k = new OnlineTableKit();
        var ath = new JsonArray("U", "U", "U", "U");
        for (int i = 0; i < c.Trick.Length; i++) ath[c.SeatOf(i)] = c.Trick[i];
        var pi = Seats(Own);
        pi[Own]!["cards"] = new JsonArray(c.Hand.Select(x => (JsonNode)x).ToArray());
        bool shown = c.Trump.Shown == 0;
        k.F.Answer("GT", Table28(pi, "RoundStarted", d =>
        {
            d["game"] = c.Game; d["tos"] = Own; d["Timer"] = 20; d["ath"] = ath;
            // a "29" trump another seat chose is named only once shown
            d["trumpcard"] = c.Is28 || shown ? c.TrumpName : "hidden"; d["trumpOpen"] = shown;
            d["maxBid"] = 17; d["HighBidSeatPlayerName"] = "Player " + OtherChooser;
        }));
        k.F.Step(0.5);

        Assert.Equal(c.Trick, k.Table.FourDeckCardList.Select(x => x.card_name));
        Assert.Equal(Sorted(c.Legal), Sorted(Playable(k)));
        Assert.Equal(c.Winner ?? "", Shaded(k));
        Assert.Empty(k.F.Sent("openTrump"));
    }

    private static string Playable(OnlineTableKit k) =>
        string.Join(" ", k.Table.UserCards.Where(x => x.card_Btn.Interactable).Select(x => x._card.card_name));

    private static string Shaded(OnlineTableKit k) =>
        string.Join(" ", k.Table._4DeckCardlist.Where(x => x.card_Img.Color == GS.HexToColor(PlayUI.HighShade)).Select(x => x._card.card_name));

    private static string Sorted(IEnumerable<string> cards) => string.Join(" ", cards.Order(StringComparer.Ordinal));

    private static string Sorted(string cards) => Sorted(cards.Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
