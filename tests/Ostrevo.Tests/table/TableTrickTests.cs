/*
 * Plays out parts of a trick through "throwCard" and "handWon" answers and checks where the cards
 * lie, which one is shaded and what the score card reads. A played card is added to the table's
 * _4DeckCardlist; winning the trick empties that list at once, while the card cells themselves
 * live on until their flight to the winner ends. Step moves the scene time forward, so positions
 * are compared after the flight has had time to finish.
 */
using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>Plays of other seats, the trick's winning card, the collection and the score card.</summary>
[Collection(GameSceneCollection.Name)]
public class TableTrickTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void Another_seats_play_flies_to_the_spot_of_its_screen_position(int ownSi, int si)
    {
        // In each case the two seats lie opposite each other, so the position is 2: for ownSi 3
        // and si 1, (1 - 3 + 4) % 4 = 2. A lone card is also the highest of its trick, hence
        // isHigh.
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        k.F.Answer("throwCard", new JsonObject { ["si"] = si, ["card"] = "f-13" });
        k.F.Step(0.6);

        var cell = Assert.Single(k.Table._4DeckCardlist);
        int p = k.SeatOf(si).posSeatIndex;
        Assert.Equal(PlayUI.SeatPosition(si, ownSi), p);
        Near(k.Table.deckCardRef[p]!.Position, cell.Node.Position);
        Assert.Equal(p, cell._card._deckindex);
        Assert.True(cell._card.isHigh);
    }

    [Fact]
    public void A_won_trick_flies_to_the_winner_who_counts_it_and_the_score_card_updates()
    {
        // The own seat 1 plays nothing here; the other three do, and l-9 beats l-8 and l-7.
        using var k = new OnlineTableKit();
        k.Seated(1, "29Cards");
        foreach (var (si, card) in new[] { (0, "l-7"), (2, "l-9"), (3, "l-8") })
            k.F.Answer("throwCard", new JsonObject { ["si"] = si, ["card"] = card });
        var shaded = k.Table._4DeckCardlist.Single(c => c.card_Img.Color == GS.HexToColor(PlayUI.HighShade));
        Assert.Equal("l-9", shaded._card.card_name);
        // Copied, because "handWon" empties the list and the cells are still needed to follow
        // their flight.
        var cells = k.Table._4DeckCardlist.ToList();
        int routines = k.F.Host.Runtime.Scheduler.RunningRoutines(k.F.GS);

        k.F.Answer("handWon", new JsonObject
        {
            ["si"] = 2,
            ["userPoint"] = new JsonArray(new JsonObject { ["si"] = 0, ["bid"] = 18, ["points"] = 4 }, new JsonObject { ["si"] = 1, ["bid"] = 0, ["points"] = 0 }),
        });
        Assert.Empty(k.Table._4DeckCardlist); // a play from now on starts a new trick
        Assert.Equal(routines + 1, k.F.Host.Runtime.Scheduler.RunningRoutines(k.F.GS)); // the collection is the global state's
        Assert.Equal(1, k.SeatOf(2).userInfo.Made);
        // The own seat 1 takes the second entry, so "We" reads 0 / 0 and "Them" gets the bid of 18
        // with 4 points.
        Assert.Equal(("We", "0 / 0", "Them", "18 / 4"), (k.Table.TeamALbl!.Content, k.Table.TeamA!.Content, k.Table.TeamBLbl!.Content, k.Table.TeamB!.Content));

        // After half a second the cards have reached seat 2; by 1.05 seconds in all they are
        // destroyed.
        k.F.Step(0.5);
        Assert.All(cells, c => Near(k.SeatOf(2).Node.Position, c.Node.Position));
        k.F.Step(0.55);
        Assert.All(cells, c => Assert.True(c.Node.IsDestroyed));
    }

    [Fact]
    public void A_spectator_reads_the_score_card_by_team_and_a_28_table_shows_points_only()
    {
        // The entries carry no "si", so their order alone decides the team. The bid of 16 is sent
        // but must not show up.
        using var k = new OnlineTableKit();
        k.Seated(-1);
        k.F.Step(1.1);
        k.F.Answer("SDC", new JsonObject
        {
            ["s"] = new JsonArray(),
            ["userPoint"] = new JsonArray(new JsonObject { ["bid"] = 16, ["points"] = 7 }, new JsonObject { ["bid"] = 0, ["points"] = 2 }),
        });
        Assert.Equal(("Team A", "7", "Team B", "2"), (k.Table.TeamALbl!.Content, k.Table.TeamA!.Content, k.Table.TeamBLbl!.Content, k.Table.TeamB!.Content));
    }
}
