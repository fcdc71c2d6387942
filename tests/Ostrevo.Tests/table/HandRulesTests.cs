using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>
/// The own hand offers on its turn exactly the cards the game server takes: besides following the
/// suit led, a hand out of that suit that asked for the trump plays a trump once it is shown, and the
/// chooser of a trump still hidden leads another suit while holding one. The others are greyed.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class HandRulesTests
{
    // game; own hand (the own seat is 0); the chooser's seat; the trump ("28": the card set aside,
    // "29": the suit); the card seat 3 led, or "-" when the own seat leads; the trump: "hidden",
    // "shown" before the turn, "asked" by the own turn and then shown, "refused" (asked, still hidden);
    // the cards offered
    [Theory]
    // "28", another seat chose
    [InlineData("28Cards", "c-7 f-8 k-7 k-9", 1, "k-11", "l-7", "asked", "k-7 k-9")]      // out of hearts, asked: trumps only
    [InlineData("28Cards", "c-7 f-8 c-9", 1, "k-11", "l-7", "asked", "c-7 f-8 c-9")]      // asked but no trump held
    [InlineData("28Cards", "c-7 f-8 k-7 k-9", 1, "k-11", "l-7", "refused", "c-7 f-8 k-7 k-9")]
    [InlineData("28Cards", "c-7 f-8 k-7 k-9", 1, "k-11", "l-7", "shown", "c-7 f-8 k-7 k-9")] // shown on an earlier trick: not asked
    [InlineData("28Cards", "c-7 f-8 k-7 k-9", 1, "k-11", "c-10", "shown", "c-7")]         // the suit led comes first
    [InlineData("28Cards", "c-7 f-8 k-7 k-9", 1, "k-11", "-", "hidden", "c-7 f-8 k-7 k-9")] // only the chooser is held back
    // "28", the own seat chose: the card set aside names the trump
    [InlineData("28Cards", "c-7 k-7 k-9", 0, "k-11", "-", "hidden", "c-7")]
    [InlineData("28Cards", "k-7 k-9", 0, "k-11", "-", "hidden", "k-7 k-9")]                 // nothing but trumps
    [InlineData("28Cards", "c-7 k-7 k-9", 0, "k-11", "-", "shown", "c-7 k-7 k-9 k-11")]
    [InlineData("28Cards", "c-7 k-7", 0, "k-11", "l-7", "asked", "k-7 k-11")]               // the card set aside is back among the trumps
    [InlineData("28Cards", "c-7 f-8", 0, "k-11", "k-8", "asked", "k-11")]                    // it follows the trump suit led
    [InlineData("28Cards", "c-7 k-7", 0, "k-11", "c-9", "hidden", "c-7")]
    // "29"
    [InlineData("29Cards", "c-7 f-8 k-7 k-9", 1, "k", "l-7", "asked", "k-7 k-9")]
    [InlineData("29Cards", "c-7 f-8 k-7 k-9", 1, "k", "l-7", "hidden", "c-7 f-8 k-7 k-9")] // the question declined
    [InlineData("29Cards", "c-7 f-8 k-7 k-9", 1, "k", "-", "hidden", "c-7 f-8 k-7 k-9")]
    [InlineData("29Cards", "c-7 f-8 k-7 k-9", 0, "k", "-", "hidden", "c-7 f-8")]           // the suit it pressed
    [InlineData("29Cards", "k-7 k-9", 0, "k", "-", "hidden", "k-7 k-9")]
    [InlineData("29Cards", "c-7 f-8 k-7 k-9", 0, "k", "-", "shown", "c-7 f-8 k-7 k-9")]
    [InlineData("29Cards", "c-7 f-8 k-7", 0, "k", "l-7", "asked", "k-7")]
    public void The_hand_offers_only_the_cards_the_rules_allow(string game, string hand, int chooser, string trump, string led, string state, string offered)
    {
        using var k = new OnlineTableKit();
        k.Seated(0, game);
        bool own28 = chooser == 0 && game == "28Cards";
        k.F.Answer("SDC", Sdc(Deal(0, own28 ? hand + " " + trump : hand)));
        k.F.Step(3);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = trump });
        k.F.Step(1.5);
        if (state == "shown")
        {
            k.F.Answer("openTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = trump });
            k.F.Step(1.5);
        }
        if (led != "-") k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = led });
        bool mayAsk = led != "-" && state is "asked" or "refused" or "hidden" && !hand.Split(' ').Any(c => c[0] == led[0]);
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30, ["isOpenTrump"] = mayAsk });
        k.F.Step(0.5);

        if (state is "asked" or "refused")
        {
            if (game == "29Cards") OpenTrumpUI.Inst!.onClick("openTrump");
            Assert.Single(k.F.Sent("openTrump"));
            if (state == "asked") k.F.Answer("openTrump", new JsonObject { ["si"] = chooser, ["trumpcard"] = trump });
            else k.F.Answer("openTrump", status: "error", message: "You may ask for the trump only when you cannot follow the suit led");
        }
        // at once: the answer needs no frame for the hand to change
        Assert.Equal(Sorted(offered), Sorted(Playable(k)));
        var grey = GS.HexToColor(GS.Inst.card_colors.NormalDisable);
        Assert.All(k.Table.UserCards.Where(c => !c.card_Btn.Interactable), c => Assert.Equal(grey, c.card_Img.Color));
        k.F.Step(1.5); // the set-aside card's flight through the middle ends with the same cards
        Assert.Equal(Sorted(offered), Sorted(Playable(k)));
    }

    [Fact]
    public void A_greyed_card_does_not_go_out_and_an_offered_one_does()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "c-7 f-8 k-7 k-11")));
        k.F.Step(3);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 0, ["trumpcard"] = "k-11" });
        k.F.Step(1.5);
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });
        k.F.Step(0.5);
        k.DoubleClick(k.Card("k-7"));
        k.Drag(k.Card("k-7"));
        Assert.Empty(k.F.Sent("throwCard"));
        k.DoubleClick(k.Card("f-8"));
        Assert.Equal("f-8", (string)Assert.Single(k.F.Sent("throwCard"))["data"]!["card"]!);
    }

    [Fact]
    public void The_request_of_an_earlier_trick_does_not_hold_the_hand_to_trumps()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("SDC", Sdc(Deal(0, "c-7 f-8 k-7 k-9")));
        k.F.Step(3);
        k.F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "k-11" });
        k.F.Step(1.5);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = "l-7" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });
        k.F.Answer("openTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "k-11" });
        Assert.Equal("k-7 k-9", Sorted(Playable(k)));
        k.DoubleClick(k.Card("k-7"));
        k.F.Answer("throwCard", new JsonObject { ["si"] = 0, ["card"] = "k-7" });
        k.F.Answer("handWon", new JsonObject { ["si"] = 0 });
        k.F.Step(1.5);
        k.F.Answer("throwCard", new JsonObject { ["si"] = 3, ["card"] = "l-8" });
        k.F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });
        Assert.Equal("c-7 f-8 k-9", Sorted(Playable(k)));
    }

    [Fact]
    public void A_restored_29_chooser_still_does_not_lead_the_hidden_trump()
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        pi[0]!["cards"] = new JsonArray("c-7", "f-8", "l-7", "l-9");
        pi[0]!["bid"] = 17;
        k.F.Answer("GT", Table28(pi, "RoundStarted", d =>
        {
            d["game"] = "29Cards"; d["tos"] = 0; d["Timer"] = 20; d["ath"] = new JsonArray("U", "U", "U", "U");
            d["trumpcard"] = "l"; d["maxBid"] = 17; d["HighBidSeatPlayerName"] = "Player 0";
        }));
        k.F.Step(0.5);
        Assert.Equal("c-7 f-8", Sorted(Playable(k)));
    }

    private static string Playable(OnlineTableKit k) =>
        string.Join(" ", k.Table.UserCards.Where(c => c.card_Btn.Interactable).Select(c => c._card.card_name));

    private static string Sorted(string cards) => string.Join(" ", cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
}
