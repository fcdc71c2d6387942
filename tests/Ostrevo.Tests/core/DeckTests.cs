/*
 * Checks the deck that GS.BuildOnlineDeck makes, the lookup of cards by name, and the order in
 * which hands and card views are sorted. A card's name is its suit letter, a dash and its value,
 * and the tests identify cards by it. Each test builds its own deck.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

public class DeckTests
{
    [Fact]
    public void The_online_deck_holds_the_32_cards_7_to_14_once_each()
    {
        var deck = GS.BuildOnlineDeck();
        // Range takes a start and a count, so this is 7 to 14 for four suits, 32 names. Both sides
        // are sorted before comparing, which leaves the deck's own order open.
        var expected = from s in "lcfk" from v in Enumerable.Range(7, 8) select $"{s}-{v}";
        Assert.Equal(expected.OrderBy(n => n), deck.Select(c => c.card_name).OrderBy(n => n));
        Assert.All(deck, c =>
        {
            Assert.InRange(c.card_value, 7, 14);
            Assert.Equal(c.card_name[0].ToString(), c.card_type.ToString());
        });
    }

    [Fact]
    public void Faces_come_from_the_lookup_and_may_be_missing()
    {
        var faces = new Dictionary<string, Sprite> { ["k-14"] = new Sprite("k-14", 1, 1) };
        var deck = GS.BuildOnlineDeck(n => faces.GetValueOrDefault(n));
        Assert.Same(faces["k-14"], GS.FindCard(deck, "k-14")!.card_sprite);
        Assert.Null(GS.FindCard(deck, "l-7")!.card_sprite);
    }

    [Theory]
    [InlineData("k-2")]      // a practice card the online deck lacks
    [InlineData("K-14")]     // names match exactly
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_card_name_finds_nothing(string? name) =>
        Assert.Null(GS.FindCard(GS.BuildOnlineDeck(), name));

    [Fact]
    public void A_hand_sorts_by_suit_then_value_and_leaves_out_unknown_names()
    {
        // Of six entries four remain: x-99 and null are dropped, and l-11 is found although its
        // string carries extra quotes.
        var names = JsonNode.Parse("""["k-14","c-9","x-99","k-7","\"l-11\"",null]""")!.AsArray();
        var hand = GS.GetSortedJsonArr(names, GS.BuildOnlineDeck());
        Assert.Equal(new[] { "l-11", "c-9", "k-7", "k-14" }, hand.Select(c => c.card_name));
    }

    [Fact]
    public void Card_views_sort_by_the_card_they_hold_with_empty_ones_last()
    {
        var deck = GS.BuildOnlineDeck();
        var views = new List<(string label, CARD? card)>
        {
            ("a", GS.FindCard(deck, "f-10")), ("b", null), ("c", GS.FindCard(deck, "c-14")), ("d", GS.FindCard(deck, "f-8")),
        };
        // The list is sorted in place through the selector: c-14, then f-8 before f-10, then the
        // view without a card, which reads "cdab".
        GS.SortInHandOrder(views, v => v.card);
        Assert.Equal("cdab", string.Concat(views.Select(v => v.label)));
    }
}
