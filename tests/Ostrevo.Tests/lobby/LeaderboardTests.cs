/*
 * Checks the lobby's leaderboard popup, from the key that asks for the list to the ad rolled on
 * closing. Shown runs the common path: enter the lobby, click the menu key, feed in a made-up
 * answer and step time on. Rows then reads the cells back from the popup's parent node, and the
 * tests compare texts, tab colours and ad counters. The popup is reached through the static
 * LeaderboardUI.Inst, so it is read only after the fixture has received an answer. The test of the
 * close roll needs no scene and calls LobbyAdRoll directly.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class LeaderboardTests
{
    /// <summary>
    /// Chips fall as i rises, so the list is already in rank order; entry 1 has 999,999 chips and
    /// 39 games played. The odd spelling of the statistics key has to stay, because the cells find
    /// their figures under it. Fresh nodes are built per call, since a JsonNode can belong to one
    /// parent only.
    /// </summary>
    static JsonArray Entries(int count, bool stats = true) => new(Enumerable.Range(1, count).Select(i =>
    {
        var e = new JsonObject { ["_id"] = "p" + i, ["userName"] = "player " + i, ["chips"] = 1_000_000 - i, ["pp"] = "" };
        if (stats) e["totalGamesStatisctics"] = new JsonObject { ["gamePlayed"] = 40 - i, ["gameWon"] = 12.5, ["winratio"] = 31.25 };
        return (JsonNode?)e;
    }).ToArray());

    /// <summary>
    /// The click sends "leaderBoard" whatever type is passed; the type only labels the answer, and
    /// that label picks the kind of rows. The 30 default entries clear the minimum of 26. With a
    /// shorter list no popup opens and board would be null. The caller owns the fixture and
    /// disposes it.
    /// </summary>
    static GameFixture Shown(out LeaderboardUI board, string type = "leaderBoard", JsonArray? entries = null)
    {
        var f = PopupKit.InLobby();
        f.Host.Click(LobbyKit.LobbyPath + "/Menu/Leaderboard");
        f.AnswerList(type, entries ?? Entries(30));
        f.Step(0.5);
        board = LeaderboardUI.Inst!;
        return f;
    }

    static List<LeaderboardCell> Rows(LeaderboardUI board) => PopupKit.All<LeaderboardCell>(board.leaderboardParent!);

    [Fact]
    public void The_lobby_key_asks_for_the_chips_list_under_the_overlay()
    {
        using var f = PopupKit.InLobby();
        f.Host.Click(LobbyKit.LobbyPath + "/Menu/Leaderboard");
        Assert.Equal("{}", LobbyKit.Data(f.LastSent("leaderBoard")).ToJsonString());
        // No answer is fed in, so the overlay is still waiting here.
        Assert.True(PreLoader.Inst!.IsShown);
    }

    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void Only_a_list_of_more_than_25_opens_the_popup(int count, bool opens)
    {
        // The key is not clicked: the answer alone opens the popup or raises the alert, and one of
        // the two must happen.
        using var f = PopupKit.InLobby();
        f.AnswerList("leaderBoard", Entries(count));
        Assert.Equal(opens, LeaderboardUI.Inst != null);
        Assert.Equal(!opens, f.Dialogs().Contains("Alert: " + GS.LeaderboardTooSmallText));
    }

    [Fact]
    public void Chip_rows_rank_medals_then_numbers_and_show_the_statistics()
    {
        using var f = Shown(out var board);
        var rows = Rows(board);

        Assert.Equal(30, rows.Count);
        Assert.Equal(new[] { true, true, true, false }, rows.Take(4).Select(r => r._rankImage!.Node.Active));
        // The rank text is blank where a medal stands in for it, so index 3 is the first to show a
        // number.
        Assert.Equal(new[] { "", "", "", "4 Rank" }, rows.Take(4).Select(r => r.rankTxt!.PlainText));
        Assert.Equal("30 Rank", rows[29].rankTxt!.PlainText);
        Assert.Equal(new[] { true, true, true, false }, rows.Take(4).Select(r => r.Coin!.Node.Active));
        Assert.Equal(("player 1", "999,999"), (rows[0].usernameTxt!.PlainText, rows[0].userchipTxt!.PlainText));
        Assert.Equal(("31.25%", "12.5", "39"), (rows[0].winRatioTxt!.PlainText, rows[0].wonGameTxt!.PlainText, rows[0].playedGameTxt!.PlainText));
        // Content keeps the colour markup that PlainText strips, so the colours can only be
        // checked here.
        Assert.Equal("<color=#E6A22F>31.25%</color>", rows[0].winRatioTxt!.Content);
        Assert.Equal("<color=#FF5858>39</color>", rows[0].playedGameTxt!.Content);
    }

    [Fact]
    public void Win_ratio_rows_have_medals_but_neither_chips_nor_chip_piles()
    {
        using var f = Shown(out var board, "leaderBoardWinRatio");
        var rows = Rows(board);
        // These cells have no chip text or coin at all, so code that fills a cell must allow for
        // null in both.
        Assert.All(rows, r => Assert.Null(r.userchipTxt));
        Assert.All(rows, r => Assert.Null(r.Coin));
        Assert.True(rows[2]._rankImage!.Node.Active);
    }

    [Fact]
    public void Rows_without_statistics_keep_their_template_text_and_a_missing_ratio_reads_zero()
    {
        var entries = Entries(26, stats: false);
        // The second row gets statistics without a win ratio and reads "0%", while the first has
        // no statistics object and keeps the template's "-".
        entries[1]!["totalGamesStatisctics"] = new JsonObject { ["gamePlayed"] = 3, ["gameWon"] = 1 };
        using var f = Shown(out var board, entries: entries);
        var rows = Rows(board);
        Assert.Equal(26, rows.Count);
        Assert.Equal("-", rows[0].winRatioTxt!.PlainText);
        Assert.Equal(("0%", "1", "3"), (rows[1].winRatioTxt!.PlainText, rows[1].wonGameTxt!.PlainText, rows[1].playedGameTxt!.PlainText));
    }

    [Fact]
    public void Names_cannot_carry_markup()
    {
        var entries = Entries(26);
        entries[0]!["userName"] = "<color=red>top</color>";
        using var f = Shown(out var board, entries: entries);
        // PlainText would lose the tags if they had been parsed as markup, so getting them back
        // shows that the name is displayed literally.
        Assert.Equal("<color=red>top</color>", Rows(board)[0].usernameTxt!.PlainText);
    }

    [Fact]
    public void The_shown_tab_sends_nothing_and_the_other_tab_refills_the_same_popup()
    {
        using var f = Shown(out var board);
        int clicks = ((FakeAudio)f.Services.Audio).Played.Count;
        f.ClickIn(board.Node, "TopEarners");
        // The single request is the one from the menu key in Shown; the press on the shown tab
        // adds a sound but no request.
        Assert.Single(f.Sent("leaderBoard"));
        Assert.Equal(clicks + 1, ((FakeAudio)f.Services.Audio).Played.Count);

        f.ClickIn(board.Node, "TopWinners");
        Assert.NotNull(f.LastSent("leaderBoardWinRatio"));
        Assert.True(PreLoader.Inst!.IsShown);
        // The type changes when the answer arrives, not when the tab is pressed.
        Assert.Equal("leaderBoard", board.CurrentType);

        f.AnswerList("leaderBoardWinRatio", Entries(27));
        Assert.Same(board, LeaderboardUI.Inst);
        // Exactly 27 rows means that the 30 old cells were removed before the refill.
        Assert.Equal(("leaderBoardWinRatio", 27), (board.CurrentType, Rows(board).Count));
        Assert.Equal(board.optionSprites[0], board.topwinner!.Color);

        // too short a list leaves the rows as they are
        f.ClickIn(board.Node, "TopEarners");
        f.AnswerList("leaderBoard", Entries(5));
        Assert.Equal(("leaderBoardWinRatio", 27), (board.CurrentType, Rows(board).Count));
    }

    [Fact]
    public void The_tab_looks_follow_the_shown_list_through_every_press()
    {
        using var f = Shown(out var board);
        // Entry 0 is the look of the tab whose list is shown, entry 1 that of the other.
        var (on, off) = (board.optionSprites[0], board.optionSprites[1]);
        (Color Earners, Color Winners) Looks() => (board.topearnest!.Color, board.topwinner!.Color);
        Assert.Equal((on, off), Looks());

        // pressing the shown tab asks for nothing and leaves it looking shown
        f.ClickIn(board.Node, "TopEarners");
        Assert.Equal((on, off), Looks());
        // the other tab pressed: the chips list still shows until the answer comes
        f.ClickIn(board.Node, "TopWinners");
        Assert.Equal((on, off), Looks());
        f.AnswerList("leaderBoardWinRatio", Entries(27));
        Assert.Equal((off, on), Looks());
        // Two presses in a row would expose a look that toggles instead of following the shown
        // list.
        f.ClickIn(board.Node, "TopWinners");
        f.ClickIn(board.Node, "TopWinners");
        Assert.Equal((off, on), Looks());
        f.ClickIn(board.Node, "TopEarners");
        f.AnswerList("leaderBoard", Entries(30));
        f.ClickIn(board.Node, "TopEarners");
        Assert.Equal((on, off), Looks());
    }

    /// <summary>
    /// With 30 percent, rolls 0 to 29 are below the percentage and give the first ad. Rolls 30 to
    /// 59 fail that test, but their half is still below 30 (59 / 2 = 29.5), which gives the second.
    /// At 60 the half equals 30 and the promotion is chosen, as it is with the ad flag off or the
    /// percentage at 0.
    /// </summary>
    [Theory]
    [InlineData(30f, true, 0, CloseAd.Interstitial)]
    [InlineData(30f, true, 29, CloseAd.Interstitial)]
    [InlineData(30f, true, 30, CloseAd.SecondInterstitial)]
    [InlineData(30f, true, 59, CloseAd.SecondInterstitial)]
    [InlineData(30f, true, 60, CloseAd.Promotion)]
    [InlineData(30f, true, 99, CloseAd.Promotion)]
    [InlineData(30f, false, 0, CloseAd.Promotion)]
    [InlineData(0f, true, 0, CloseAd.Promotion)]
    public void The_close_roll_compares_the_percentage_with_the_roll_and_half_the_roll(float percent, bool ad, int roll, CloseAd outcome) =>
        Assert.Equal(outcome, LobbyAdRoll.ByPercentage(percent, ad, roll));

    [Fact]
    public void Closing_squeezes_the_popup_then_rolls_once_it_is_gone()
    {
        using var f = Shown(out var board);
        f.GS._myDetail.adsPanel.leaderboard = 30;
        int promotions = 0;
        LobbyAdRoll.OpenPromotional = () => promotions++;
        // A roll of 45 against 30 percent fails the first comparison and passes the second (22.5 <
        // 30), so one interstitial and no promotion are expected.
        PopupKit.FixRoll(45);
        f.ClickIn(board.Node, "Close");
        f.Step(0.3);
        // The popup must outlive the click while it squeezes, so Inst is still set after 0.3 s and
        // cleared 0.2 s later.
        Assert.NotNull(LeaderboardUI.Inst);
        f.Step(0.2);

        Assert.Null(LeaderboardUI.Inst);
        Assert.Equal((1, 0), (PopupKit.Interstitials, promotions));
    }
}
