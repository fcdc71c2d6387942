/*
 * Tests the help panel: its opening and closing, its five pages, swiping between them and the roll
 * for an interstitial on closing. Open creates the panel from the lobby's prefab and steps half a
 * second by default, enough for the opening animation; a test of the opening phase passes a
 * shorter time. While isAnim is set the panel ignores the back key and swipes.
 */
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Tests.Practice;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class HelpTests
{
    static HelpUI Open(GameFixture f, double seconds = 0.5)
    {
        var lobby = DashboardUI.Inst!;
        lobby.helpPrefeb!.Instantiate(lobby.Node);
        f.Step(seconds);
        return HelpUI.Inst!;
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_panel_opens_and_closes_it_once_open()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f, 0.1);
        // After 0.1 seconds the panel is still opening, so the press below is dropped and not kept
        // for later: one more second passes and the panel is still there.
        Assert.True(ui.isAnim);
        f.Host.Back();
        f.Step(1);
        Assert.False(ui.IsDestroyed);
        Assert.False(ui.isAnim);
        Assert.Equal(Vector2.One, ui.closeBtn!.Scale);

        f.Host.Back();
        f.Step(0.5);
        Assert.True(ui.IsDestroyed);
        Assert.Null(HelpUI.Inst);
    }

    [Fact]
    public void The_help_pages_tell_the_online_games_28_and_29_as_well_as_the_practice_table()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        var pages = ui._container!.Find("Pages")!.Children;
        Assert.Equal(5, pages.Count);
        var headings = pages.Select(p => p.Find("Heading")!.Get<Text>()!.PlainText).ToList();
        Assert.Contains("28", headings);
        Assert.Contains("29", headings);
        Assert.Contains("Practice", headings);
    }

    /// <summary>
    /// Five pages give four steps on the scroll bar, so its value is the page divided by 4: page 1
    /// is 0.25 and page 3 is 0.75. A drag of exactly 200 pixels does not turn the page, and the
    /// first and last pages stay put at the ends.
    /// </summary>
    [Theory]
    // page before, horizontal drag in pixels, page after, scroll bar after
    [InlineData(0, -201, 1, 0.25f)]
    [InlineData(0, -200, 0, 0f)]
    [InlineData(2, 201, 1, 0.25f)]
    [InlineData(2, 200, 2, 0.5f)]
    [InlineData(0, 300, 0, 0f)]
    [InlineData(3, -250, 4, 1f)]
    [InlineData(4, -201, 4, 1f)]
    public void A_swipe_of_more_than_200_pixels_turns_the_page_and_slides_the_scroll_bar(int before, int dx, int after, float scroll)
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f);
        ui.page = before;
        // Starts half the distance to one side so that the drag is centred on the swipe area. For
        // -201 it runs from 100.5 pixels right of the centre to 100.5 left of it.
        var start = HeadlessHost.CenterOf(ui.helpOBJ!) - new Vector2(dx / 2f, 0);
        f.Host.Drag(start, start + new Vector2(dx, 0));
        f.Step(0.3);

        Assert.Equal(after, ui.page);
        Assert.Equal(scroll, ui._scrolbar!.value, 3);
        Assert.Equal(scroll, ui.value, 3);
        var pages = ui._container!.Find("Pages")!;
        // The strip of pages moves left by one container width per page, so page 2 gives 0.5 * 4 =
        // 2 widths.
        Assert.Equal(-scroll * 4 * ui._container.SizeDelta.X, pages.AnchoredPosition.X, 1);
        for (int i = 0; i < ui.Rounds.Length; i++)
            Assert.Equal(i == after ? HelpUI.DotOn : HelpUI.DotOff, ui.Rounds[i]!.Color);
    }

    [Fact]
    public void Swipes_while_the_panel_opens_are_ignored_and_the_pages_stay_at_the_first()
    {
        using var f = ServicePopupKit.InLobby();
        var ui = Open(f, 0.05);
        var c = HeadlessHost.CenterOf(ui.Node);
        // 300 pixels would turn the page on an open panel, so staying on page 0 is down to the
        // animation.
        f.Host.Drag(c, c - new Vector2(300, 0));
        f.Step(0.05);
        Assert.Equal(0, ui.page);
        Assert.Equal(0f, ui._scrolbar!.value);
    }

    /// <summary>
    /// The limit of 25 is included. At the table even a roll of 0 shows nothing, while on the
    /// sign-in screen it does.
    /// </summary>
    [Theory]
    // screen state, roll, interstitials
    [InlineData(UIState.Dashboard, 25, 1)]
    [InlineData(UIState.Dashboard, 26, 0)]
    [InlineData(UIState.Login, 0, 1)]
    [InlineData(UIState.Play, 0, 0)]
    public void Closing_rolls_for_an_interstitial_at_25_or_below_but_never_at_the_table(UIState state, int roll, int shown)
    {
        using var f = ServicePopupKit.InLobby();
        f.GS._myDetail.ad = false; // not consulted
        var ui = Open(f);
        ui.Rng = new FixedRandom(roll);
        f.GS.currentState = state;
        int sounds = f.Audio().Played.Count;
        f.Host.Click(ui.closeBtn!);
        f.Step(0.5);
        Assert.True(ui.IsDestroyed);
        // Closing plays exactly one sound.
        Assert.Equal(sounds + 1, f.Audio().Played.Count);
        Assert.Equal(shown, ServicePopupKit.Ads.InterstitialRequests);
    }

    [Fact]
    public void Without_a_rules_site_the_help_key_opens_the_help_panel_once()
    {
        using var f = ServicePopupKit.InLobby();
        f.GS.ruleLink = "";
        var lobby = DashboardUI.Inst!;
        lobby.OnDashboardBtnClick("help");
        // The second press comes before any time has passed, when the first panel has barely
        // started to open, and must not add another.
        lobby.OnDashboardBtnClick("help");
        f.Step(0.5);
        Assert.Single(lobby.Node.Children, n => n.Name == "HelpUI");
        Assert.Null(lobby.Node.Find("WebViewUI"));
        Assert.NotNull(HelpUI.Inst);
    }
}
