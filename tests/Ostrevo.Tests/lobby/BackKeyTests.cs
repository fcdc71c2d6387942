/*
 * Drives the back key through the real screens: lobby popups, sign-in, an online table, its win
 * screen and the practice table. Lobby screens come from a table of names that Screen turns into
 * an opening action and an open check, so one theory covers them all. The other tests set up a
 * particular stack of screens, press the key and look at which popup closed and which requests
 * left. Time has to be stepped after a press because popups take a while to close.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

/// <summary>
/// Escape is the phone's back key: it closes the top-most popup as the popup's own close control does,
/// answers a confirmation with "No", and on a table with nothing open asks to leave.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BackKeyTests
{
    /// <summary>
    /// Builds leaderboard rows with ids p1, p2 and so on and chips of 1000 times the position, so
    /// row 30 has 30000.
    /// </summary>
    private static JsonArray Ranking(int count) => new(Enumerable.Range(1, count).Select(i => (JsonNode?)new JsonObject
    {
        ["_id"] = "p" + i, ["userName"] = "Player " + i, ["pp"] = "2", ["chips"] = 1000 * i,
    }).ToArray());

    /// <summary>How each lobby screen is opened, and whether it is still open.</summary>
    public static TheoryData<string> LobbyScreens => new()
    {
        "settings", "store", "profile", "leaderboard", "friends", "support chat", "wheel", "free chips",
        "offer", "shop", "help", "practice set-up", "more games",
    };

    /// <summary>
    /// Pairs the way a screen opens with the way to tell that it is open. Settings and store are
    /// asked for IsOpen, while the other popups count as open as long as their Inst is set. Some
    /// open from a lobby button, some when a server answer arrives and some straight from their
    /// prefab. A new name must be added both here and in LobbyScreens, or the switch throws.
    /// </summary>
    private static (Action Open, Func<bool> IsOpen) Screen(GameFixture f, string name)
    {
        var lobby = DashboardUI.Inst!;
        return name switch
        {
            "settings" => (() => lobby.OnDashboardBtnClick("setting"), () => SettingUI.Inst!.IsOpen),
            "store" => (() => lobby.OnDashboardBtnClick("store"), () => StoreUI.Inst!.IsOpen),
            "profile" => (() => f.Answer("userProfile", new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi" }), () => ProfileUI.Inst != null),
            "leaderboard" => (() => f.AnswerList("leaderBoard", Ranking(30)), () => LeaderboardUI.Inst != null),
            "friends" => (() => f.AnswerList("buddyList", new JsonArray()), () => BuddiesUI.Inst != null),
            "support chat" => (() => f.GS.feedbackUI!.Instantiate(lobby.Node), () => FeedbackUI.Inst != null),
            "wheel" => (() => f.GS.dailyBonus!.Instantiate(lobby.Node), () => DailyBonusUI.Inst != null),
            "free chips" => (() => lobby.OnDashboardBtnClick("freechips"), () => FreeChips.Inst != null),
            "offer" => (() => lobby.OnDashboardBtnClick("shopoffer"), () => OfferUI.Inst != null),
            "shop" => (() => f.Answer("shopList", new JsonObject { ["shopDetails"] = new JsonArray() }), () => ShopUI.Inst != null),
            "help" => (() => lobby.helpPrefeb!.Instantiate(lobby.Node), () => HelpUI.Inst != null),
            "practice set-up" => (() => lobby.OnDashboardBtnClick("practice"), () => P_PracticeTable.Inst != null),
            "more games" => (() => f.GS.moreGamePrefeb!.Instantiate(lobby.Node), () => MoreGameUI.Inst != null),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(LobbyScreens))]
    public void Escape_closes_a_lobby_screen_as_its_close_control_does_and_a_second_press_leaves_the_lobby_alone(string name)
    {
        using var f = PopupKit.InLobby();
        // A fixed roll keeps popups that roll for an interstitial on closing from behaving
        // differently between runs.
        PopupKit.FixRoll(99);
        var (open, isOpen) = Screen(f, name);
        open();
        // The wait lets the opening animation end, since a popup such as help ignores the key
        // while it is still opening.
        f.Step(1.5);
        Assert.True(isOpen(), name + " opened");

        f.Host.Back();
        f.Step(1.5);
        Assert.False(isOpen(), name + " closed by the back key");
        // The press that closed the popup must not also reach the screen behind it and raise a
        // question.
        Assert.False(AlertUI.Inst!.IsOpen);

        f.Host.Back(); // nothing open in the lobby: nothing happens
        f.Step(0.5);
        Assert.False(AlertUI.Inst!.IsOpen);
        Assert.Equal(UIState.Dashboard, f.GS.currentState);
    }

    [Fact]
    public void Only_the_top_most_popup_closes_and_the_one_below_stays_until_the_next_press()
    {
        using var f = PopupKit.InLobby();
        PopupKit.FixRoll(99);
        f.Answer("userProfile", new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi" });
        f.Step(1);
        // Settings opens after the profile and so lies on top of it; the first press has to stop
        // there.
        SettingUI.Inst!.InitUI(true);
        f.Step(1);

        f.Host.Back();
        f.Step(1);
        Assert.False(SettingUI.Inst.IsOpen);
        Assert.NotNull(ProfileUI.Inst);

        f.Host.Back();
        f.Step(1);
        Assert.Null(ProfileUI.Inst);
    }

    [Fact]
    public void Escape_on_the_sign_in_screen_asks_to_quit_and_a_second_press_answers_no()
    {
        using var f = new GameFixture();
        f.Boot();
        f.Host.Back();
        Assert.True(AlertUI.Inst!.IsOpen);
        Assert.Equal(AlertUI.QuitQuestion, AlertUI.Inst.ExitTxt!.Content);

        // The question is now the top-most popup, so this press answers it with No and the quit
        // request stays unset.
        f.Host.Back();
        f.Step(0.5);
        Assert.False(AlertUI.Inst.IsOpen);
        Assert.False(f.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void Escape_on_a_table_with_nothing_open_asks_to_leave_and_answering_no_sends_nothing()
    {
        using var k = new Ostrevo.Tests.Table.OnlineTableKit();
        k.Seated();
        k.F.Step(1);
        k.Host.Back();
        Assert.True(AlertUI.Inst!.IsOpen);
        Assert.Equal(AlertUI.LeaveQuestion, AlertUI.Inst.ExitTxt!.Content);

        k.Host.Back();
        k.F.Step(0.5);
        Assert.False(AlertUI.Inst.IsOpen);
        // Both ways of leaving are checked, because either request would take the player off the
        // table.
        Assert.Empty(k.F.Sent("leaveTable"));
        Assert.Empty(k.F.Sent("leaveRoom"));
    }

    [Fact]
    public void Escape_on_the_win_screen_leaves_as_its_exit_does_and_not_twice()
    {
        using var k = new Ostrevo.Tests.Table.OnlineTableKit();
        k.Seated();
        k.F.GS._config!.NRT = 10;
        k.F.Answer("userWinner", new JsonObject { ["pi"] = new JsonArray(new JsonObject { ["si"] = 0, ["userWinnerChips"] = 200, ["chips"] = 1200 }) });
        k.F.Step(0.5);
        // The leave request goes out at the press itself, before any time is stepped.
        k.Host.Back();
        Assert.Single(k.F.Sent("leaveTable"));
        Assert.False(AlertUI.Inst!.IsOpen); // the win screen took the key, not the table behind it
        // The second press comes right after the first, with no frame between them, so it tests
        // that a leave already sent is not sent again.
        k.Host.Back();
        k.F.Step(0.5);
        Assert.Single(k.F.Sent("leaveTable"));
    }

    [Fact]
    public void Escape_on_the_practice_table_acts_as_its_back_button()
    {
        using var f = PopupKit.InLobby();
        DashboardUI.Inst!.OnDashboardBtnClick("practice");
        f.Step(1);
        P_PracticeTable.Inst!.OnUIClick("create");
        f.Step(1);
        Assert.NotNull(P_PlayUI.Inst);
        // The button's own click counter is compared, so the test holds whatever the button goes
        // on to do.
        var back = P_PlayUI.Inst!.Node.FindDeep("Back")!.Get<Button>()!;
        int before = back.Clicks;
        f.Host.Back();
        Assert.Equal(before + 1, back.Clicks);
    }
}
