/*
 * Plays complete practice games through the screen, gesture by gesture, and compares the score
 * card with the game's own data after each round and again at the end. The loop calls the kit's
 * Act until the win screen appears. Between two actions it looks for a newly declared round result
 * and passes it to AssertScoreCard, which handles both the solo card and the team card.
 */
using System.Globalization;

namespace Ostrevo.Tests.Practice.Screens;

[Collection(PracticeScreensCollection.Name)]
public class WholeGameScreenTests
{
    /// <summary>
    /// The seeds and the 200 / -300 limits belong together: each game has to reach a second round,
    /// and the classic one has to offer the player a blind nil there. Another seed or limit can
    /// break those checks though the screens are unchanged.
    /// </summary>
    [Theory]
    [InlineData(Varient.normal, 3)]
    [InlineData(Varient.solo, 4)]
    [InlineData(Varient.suicide, 2)]
    public void A_whole_game_played_by_clicking_ends_on_the_win_screen_with_the_score_card_matching_the_game(Varient v, int seed)
    {
        using var k = new PracticeTableKit(seed);
        var table = k.Open(v, 200, -300, bags: 5);
        bool blindNil = false;
        var scored = new List<int>();
        int actions = 0;
        // classic: a blind nil in round 2, ordinary bids otherwise
        while (k.Act(o => PracticeTableKit.Nearest(o, k.Game.PlayersData[0].spadeCount), blindNil: k.Game._Round == 2))
        {
            // Stops a game that hangs. Act steps 0.05 s when nothing is asked of the player, so
            // 20000 idle actions are about 1000 s of game time.
            Assert.True(actions++ < 20000, $"the game did not end: {k.Game.Phase} round {k.Game._Round} tricks {k.Game.TricksPlayed} bids {k.Game.BidsMade} turn {k.Game.CurrentTurn} my {k.Table.isMyTurn} opt {k.Bid.IsOptionOpen} sel {k.Bid.IsSelectionOpen} hand {k.Dist.UserCards.Count} playable {k.Playable().Count} card {k.Score.IsOpen}");
            blindNil |= k.Game.PlayersData[0].isBidnil;
            var card = k.Score;
            // The card stays open over several actions, hence the list of rounds already checked.
            // The check must come before the next Act, which may press continue and close the
            // card.
            if (card.IsOpen && card.Resultdeclare && !scored.Contains(k.Game._Round))
            {
                scored.Add(k.Game._Round);
                Assert.True(k.StepUntil(() => card.scoreCanvas.Interactable, 1));
                AssertScoreCard(k);
            }
        }
        Assert.Same(table, P_PlayUI.Inst);
        Assert.True(k.Game.IsGameOver);
        Assert.True(k.Game._Round >= 2, "the game should reach a second round");
        // Blind nil is asked for in round 2 of all three variants, but only the classic game may
        // show one on seat 0.
        Assert.Equal(v == Varient.normal, blindNil);
        Assert.Equal(Enumerable.Range(1, k.Game._Round), scored);
        Assert.True(k.Game.isResultDeclared());
        var win = k.Host.FindNamed("WinUI")!.Get<WinUI>()!;
        Assert.True(win.isPractice);
        Assert.Same(table.Node, win.Node.Parent);
        Assert.Empty(k.F.Link.Requests(t => t));

        // the final totals stay on the card after the game end
        AssertScoreCard(k);
    }

    private static void AssertScoreCard(PracticeTableKit k)
    {
        var rows = k.Game.PlayersData;
        for (int s = 0; s < 4; s++)
        {
            var h = rows[s].handDetail;
            string bid = rows[s].isBidnil ? "Blind" : h.Bid.ToString(CultureInfo.InvariantCulture);
            string[] expected = [bid, $"{h.Made}", $"{h.RoundBags}", $"{h.Bonus}", $"{h.RoundPoints}", $"{h.BagPenalty}", $"{h.TotalBags}", $"{h.TotalPoints}"];
            Assert.Equal(expected, k.SheetRow(s));
        }
        // Made is counted per seat, in team play too, so the four add up to the 13 tricks of a
        // round.
        Assert.Equal(13, rows.Sum(r => r.handDetail.Made));
        if (k.Game.IsSolo)
        {
            var solo = k.Score.soloScore;
            Assert.True(UiKit.Shown(solo.Node));
            Assert.False(UiKit.Shown(k.Score.normalScore.Node));
            for (int s = 0; s < 4; s++)
            {
                Assert.Equal(k.Table.SeatName(s), solo.soloPlayerlist[s].playernameTxt!.Content);
                Assert.Equal(GS.FormatNumber(rows[s].handDetail.TotalPoints), solo.soloPlayerlist[s].playerpointTxt!.Content);
                Assert.Equal(GS.FormatNumber(rows[s].handDetail.TotalBags), solo.soloPlayerlist[s].playerbagTxt!.Content);
            }
        }
        else
        {
            var team = k.Score.normalScore;
            Assert.True(UiKit.Shown(team.Node));
            Assert.Equal("Asha & computer- 2", team.team1Name!.Content);
            Assert.Equal("computer- 1 & computer- 3", team.team2Name!.Content);
            // Seats 0 and 2 are partners, as are 1 and 3, so the totals of seats 0 and 1 stand for
            // the two teams.
            Assert.Equal(GS.FormatNumber(rows[0].handDetail.TotalPoints), team.teamRounds1!.Content);
            Assert.Equal(GS.FormatNumber(rows[1].handDetail.TotalPoints), team.teamRounds2!.Content);
            Assert.Equal(GS.FormatNumber(rows[0].handDetail.TotalBags), team.teamBags1!.Content);
            Assert.Equal(GS.FormatNumber(rows[1].handDetail.TotalBags), team.teamBags2!.Content);
        }
    }
}
