using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;

namespace Ostrevo.Tests.Window;

/// <summary>
/// The hand offers only what the server takes, seen in the window and played with a double click:
/// a "28" hand out of the suit led, once its own request has shown the trump, plays a trump; the
/// "28" chooser leading before the reveal does not lead the trump's suit. Pictures: the greyed cards.
/// </summary>
public sealed partial class TableRejoinWindowTests
{
    [WindowFact]
    public async Task A_28_hand_out_of_the_suit_led_offers_only_its_trumps_once_its_request_showed_the_trump()
    {
        // seat 0 led a heart the player at seat 1 lacks; seat 2 chose the nine of k, still hidden
        var gt = Table(ownSi: 1, "RoundStarted", own: "c-7 f-8 k-7 k-10", chooser: 2, trump: "k-9", d =>
        {
            d["tos"] = 1; d["Timer"] = 25; d["ath"] = new JsonArray("l-7", "U", "U", "U"); d["isOpenTrump"] = true;
        });
        await using var server = await RejoiningServer(gt);
        await server.ScriptAsync("openTrump", Answers.Envelope("openTrump", new JsonObject { ["si"] = 2, ["trumpcard"] = "k-9" }));
        using var game = new WindowGame(server);
        Assert.True(game.Pump(() => PlayUI.Inst is { } t && t.isMyTurn && t.TrumpCounts && t.hukamCardCell is null or { Node.IsDestroyed: true }
                                    && t.UserCards.All(c => !Tweens.IsTweening(c.Node)), 30), "the table comes back and the trump is shown");
        var table = PlayUI.Inst!;
        Assert.Single(await server.RequestsAsync("openTrump"));
        game.Host.Step(0.5);

        await Offers(server, game, table, "hand-rules-void-trumps.png", offered: ["k-7", "k-10"], greyed: ["c-7", "f-8"]);
    }

    [WindowFact]
    public async Task The_28_chooser_leading_before_the_reveal_sees_the_trump_suit_greyed()
    {
        // the player at seat 0 chose the nine of k, set aside face down, and leads the trick
        var gt = Table(ownSi: 0, "RoundStarted", own: "c-7 f-8 k-7 k-10", chooser: 0, trump: "k-9", d =>
        {
            d["tos"] = 0; d["Timer"] = 25; d["ath"] = new JsonArray("U", "U", "U", "U");
        });
        await using var server = await RejoiningServer(gt);
        using var game = new WindowGame(server);
        Assert.True(game.Pump(() => PlayUI.Inst is { } t && t.isMyTurn && t.UserCards.Count == 4 && t.hukamCardCell != null
                                    && t.UserCards.All(c => !Tweens.IsTweening(c.Node)), 30), "the table comes back");
        var table = PlayUI.Inst!;
        game.Host.Step(0.5);

        await Offers(server, game, table, "hand-rules-chooser-lead.png", offered: ["c-7", "f-8"], greyed: ["k-7", "k-10"]);
        Assert.Empty(await server.RequestsAsync("openTrump"));
    }

    /// <summary>
    /// The <paramref name="greyed"/> cards show darker paper than the <paramref name="offered"/> ones and a
    /// double click on them sends nothing; a double click on an offered card plays it.
    /// </summary>
    private async Task Offers(TestServer server, WindowGame game, PlayUI table, string picture, string[] offered, string[] greyed)
    {
        CardCell Card(string name) => table.UserCards.Single(c => c._card.card_name == name);
        Assert.Equal(offered.Order(), table.UserCards.Where(c => c.card_Btn.Interactable).Select(c => c._card.card_name).Order());
        var shot = Capture(game.Host, picture);
        // white paper (or the light green of a lowered k card) on an offered card; grey on the others
        static bool Light(Color p) => p is { G: > 225 };
        foreach (var name in offered) Assert.True(LeftStripShare(shot, Card(name), Light) > 0.5, name + " shows plainly (" + LeftStripShare(shot, Card(name), Light) + ")");
        foreach (var name in greyed) Assert.True(LeftStripShare(shot, Card(name), Light) < 0.1, name + " is greyed (" + LeftStripShare(shot, Card(name), Light) + ")");

        long since = (await server.RequestsAsync()).Select(r => r.Seq).DefaultIfEmpty(0).Max();
        foreach (var name in greyed) DoubleClick(game.Host, Card(name));
        game.Host.Step(0.5);
        DoubleClick(game.Host, Card(offered[0]));
        var play = Pumped(game, server.WaitForRequestAsync("throwCard", Bound, since));
        Assert.Equal(offered[0], (string?)play.Data!["card"]);
        Assert.Single(await server.RequestsAsync("throwCard")); // requests arrive in order: none for a greyed card went before it
    }
}
