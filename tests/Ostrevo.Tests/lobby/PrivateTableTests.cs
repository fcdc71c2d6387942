/*
 * Drives the private-table popups through clicks on a scene backed by fakes, then checks the
 * popups' state and the requests sent to the server. Through walks from the lobby tile to the game
 * choice and on to the create or join form, stepping scene time after each click so the next popup
 * exists before it is used. The invitation tests skip that path and hang the popup on the play
 * screen directly. Popups are reached through static Inst members, so a test must open one before
 * reading it, and disposing the fixture ends its scene.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// popups' Inst members and the advertisement roll are static, so two scenes at once would see each
/// other's state.
/// </summary>
[Collection(SceneCollection.Name)]
public class PrivateTableTests
{
    /// <summary>The lobby's private-table tile, a game button and then the create or join button.</summary>
    static GameFixture Through(string game, string choice, long chips = 12345, Action<GameFixture>? before = null)
    {
        var f = PopupKit.InLobby(chips: chips);
        // The hook runs after sign-in but before the first click, so wagers or table settings
        // changed in it are already in place when the create form works out its slider.
        before?.Invoke(f);
        f.Host.Click(LobbyKit.LobbyPath + "/Private");
        f.Step(1);
        f.ClickIn(Games.Inst!.Node, game);
        f.Step(1);
        // ClickIn throws when the named node is missing, so a wrong game or choice name fails here
        // and not later as a null popup.
        f.ClickIn(PrivateTable.Inst!.Node, choice);
        f.Step(1);
        return f;
    }

    static JsonObject Created(GameFixture f) => LobbyKit.Data(f.LastSent("createPrivateTable"));

    [Theory]
    [InlineData("Game28", "28Cards", "28 CARDS TABLE")]
    [InlineData("Game29", "29Cards", "29 CARDS TABLE")]
    public void A_game_button_opens_the_choice_inside_the_game_popup_with_its_title(string button, string game, string header)
    {
        using var f = PopupKit.InLobby();
        f.Host.Click(LobbyKit.LobbyPath + "/Private");
        f.Step(1);
        var games = Games.Inst!;
        Assert.Same(DashboardUI.Inst!.Node, games.Node.Parent);
        f.ClickIn(games.Node, button);
        // A short step is enough because the test only reads the choice popup and clicks nothing
        // in it.
        f.Step(0.1);

        Assert.Equal(game, f.GS.privateGameName);
        Assert.Same(games.Node, PrivateTable.Inst!.Node.Parent);
        Assert.Equal(header, PrivateTable.Inst.HeaderTitle!.PlainText);
    }

    /// <summary>
    /// The maximum is a position in the wager list, not an amount. Position 0 is 500 and position 3
    /// is 1,000, so 1200 chips give 3. With 499 chips not even the first wager is covered, yet the
    /// slider still ends at 0 and does not go negative.
    /// </summary>
    [Theory]
    [InlineData(1200L, 3)]
    [InlineData(500L, 0)]
    [InlineData(499L, 0)]
    [InlineData(100000L, 13)]
    public void The_wager_slider_runs_up_to_the_last_wager_the_chips_reach(long chips, int max)
    {
        using var f = Through("Game28", "Create", chips);
        var form = CreateTable.Inst!;
        Assert.Equal((0, max, 0), (form.bet28Slider!.Min, form.bet28Slider.Max, form.bet28Slider.Value));
        Assert.Equal("500", form.bet28ValueTxt!.PlainText);
        // The form hangs on the dashboard and not inside the game popup, and the choice that led
        // to it is already gone.
        Assert.Same(DashboardUI.Inst!.Node, form.Node.Parent);
        Assert.Null(PrivateTable.Inst);
    }

    [Fact]
    public void A_28_table_asks_for_the_chosen_wager_by_the_variants_name_and_closes_the_form()
    {
        using var f = Through("Game28", "Create");
        var form = CreateTable.Inst!;
        // A sub-game is switched on deliberately: the exact JSON expected below has no
        // subGameType, so a toggle left on must not leak into a 28 request.
        form.toggles[2]!.SetWithoutNotify(true);
        form.bet28Slider!.Value = 3;
        Assert.Equal("1,000", form.bet28ValueTxt!.PlainText);
        f.ClickIn(form.Node, "Create");

        Assert.Equal("""{"game":"28Cards","gameType":"normal","bv":1000}""", Created(f).ToJsonString());
        Assert.True(PreLoader.Inst!.IsShown);
        Assert.Null(CreateTable.Inst);
        // the game choice stays open underneath
        Assert.NotNull(Games.Inst);
    }

    /// <summary>
    /// The lowest index that is on wins, so 2 and 3 together give "plus", the name for 2. Index 0
    /// counts as no sub-game and sends the same null as no toggle at all.
    /// </summary>
    [Theory]
    [InlineData(new int[0], null)]
    [InlineData(new[] { 0 }, null)]
    [InlineData(new[] { 1 }, "mini")]
    [InlineData(new[] { 2, 3 }, "plus")]
    [InlineData(new[] { 4 }, "autoDouble")]
    public void A_29_table_sends_the_first_sub_game_that_is_on(int[] on, string? subGame)
    {
        using var f = Through("Game29", "Create");
        var form = CreateTable.Inst!;
        // Toggles are cleared first so the outcome doesn't depend on how the form opens. Setting
        // them without notification also lets two be on at once, which a real click prevents
        // through the exclusion tested below.
        foreach (var t in form.toggles) t!.SetWithoutNotify(false);
        foreach (var i in on) form.toggles[i]!.SetWithoutNotify(true);
        form.OnPlayOptionsClick((int)Varient.normal);

        var data = Created(f);
        // The slider was not touched, so the wager is the one at position 0, 500.
        Assert.Equal(("29Cards", "normal", 500), ((string)data["game"]!, (string)data["gameType"]!, (int)data["bv"]!));
        Assert.Equal(subGame, (string?)data["subGameType"]);
    }

    [Fact]
    public void The_sub_game_toggles_exclude_each_other()
    {
        using var f = Through("Game29", "Create");
        var toggles = CreateTable.Inst!.toggles;
        // This must be a real click, since the exclusion is a reaction to the toggle being used.
        // Index 3 then stays on alone and names "underHalf".
        f.Host.Click(toggles[3]!.Node);
        Assert.Equal(new[] { false, false, false, true, false }, toggles.Select(t => t!.IsOn));
        Assert.Equal("underHalf", CreateTable.Inst.ChosenSubGame());
    }

    [Fact]
    public void A_configured_wager_list_drives_positions_texts_and_the_request()
    {
        using var f = Through("Game28", "Create", 1000, scene =>
        {
            // With 1000 chips the 5000 wager is out of reach, so the slider ends at index 1. The
            // boot amount of 800 rules out 700, so the starting value is 900, also index 1, and
            // the request carries 900.
            scene.GS._BetValues = new[] { 700, 900, 5000 };
            scene.GS._tableInfo.boot_amount = 800;
        });
        var form = CreateTable.Inst!;

        // the first wager not below the boot amount, within what the chips reach
        Assert.Equal((1, 1, 1), (form.bet28Slider!.Max, form.bet28Slider.Value, form.bet28Index));
        Assert.Equal("900", form.bet28ValueTxt!.PlainText);
        form.OnPlayOptionsClick(0);
        Assert.Equal(900, (int)Created(f)["bv"]!);
    }

    [Fact]
    public void An_empty_wager_list_creates_nothing()
    {
        using var f = Through("Game28", "Create");
        // The list is emptied only after the form has opened, so the slider still holds a position
        // while there is no wager to look up. The click must then neither throw nor send.
        f.GS._BetValues = Array.Empty<int>();
        CreateTable.Inst!.OnPlayOptionsClick(0);
        Assert.Empty(f.Sent("createPrivateTable"));
    }

    [Fact]
    public void Join_with_an_empty_code_sends_nothing_and_stays_open()
    {
        using var f = Through("Game29", "Join");
        var join = JoinTable.Inst!;
        Assert.Equal("29 CARDS JOIN TABLE", join.HeaderTitle!.PlainText);
        f.ClickIn(join.Node, "Join");
        // Half a second is long enough for this form to close after a valid code, as the next test
        // shows, so finding it still there proves that no closing began.
        f.Step(0.5);
        Assert.Empty(f.Sent("joinPrivateTable"));
        Assert.Same(join, JoinTable.Inst);
    }

    [Fact]
    public void A_code_is_sent_as_typed_and_a_bad_code_comes_back_as_the_servers_alert()
    {
        using var f = Through("Game28", "Join");
        var join = JoinTable.Inst!;
        // Mixed case and the inner space must reach the server unchanged, with no trimming or
        // change of case.
        join.joinCodeField!.TextValue = "Ab 12";
        f.ClickIn(join.Node, "Join");

        Assert.Equal("""{"code":"Ab 12"}""", LobbyKit.Data(f.LastSent("joinPrivateTable")).ToJsonString());
        Assert.True(PreLoader.Inst!.IsShown);
        f.Step(0.5);
        // The form closes on sending, before the server has judged the code. A refusal therefore
        // has to appear in the separate alert, with the game choice still open for another try.
        Assert.Null(JoinTable.Inst);

        f.Answer("joinPrivateTable", status: "error", message: "Invalid private table code");
        Assert.True(AlertUI.Inst!.IsOpen);
        Assert.Equal("Invalid private table code", AlertUI.Inst.Msg!.PlainText);
        Assert.False(PreLoader.Inst.IsShown);
        Assert.NotNull(Games.Inst);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 30 still shows the advertisement, 31 does not.
    /// </summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(31, 0)]
    public void Closing_the_game_choice_shows_an_interstitial_on_a_roll_of_30_or_less(int roll, int interstitials)
    {
        using var f = PopupKit.InLobby();
        f.GS._myDetail.ad = false;
        PopupKit.FixRoll(roll);
        f.Host.Click(LobbyKit.LobbyPath + "/Private");
        f.Step(1);
        f.ClickIn(Games.Inst!.Node, "Close");
        f.Step(0.5);
        Assert.Null(Games.Inst);
        Assert.Equal(interstitials, PopupKit.Interstitials);
    }

    // ---- the invitation over the table ----

    static PlayerInvitation Invitation(GameFixture f, string code = "X7Q2", string table = "28Cards")
    {
        // The play screen comes first because the popup is attached to its node, and the table
        // details are set before the popup is created so that it can show them. The back button is
        // disabled here so a test can see the popup enable it again.
        GS.OpenScreenUI("PlayUI");
        f.GS._tableInfo = new TableInfo { isPrivate = true, privateTableCode = code, tableName = table, boot_amount = 2_500_000 };
        PlayUI.Inst!.backBtn!.Interactable = false;
        f.GS.PlayerInvitationUI!.Instantiate(PlayUI.Inst.Node);
        f.Step(1);
        return PlayerInvitation.Inst!;
    }

    [Fact]
    public void The_invitation_shows_the_code_and_frees_the_back_button()
    {
        using var f = PopupKit.InLobby();
        // PlainText returns the tags themselves only if they were not read as formatting, so this
        // shows that a code cannot style the label.
        var popup = Invitation(f, "<b>X</b>");
        Assert.Equal("<b>X</b>", popup.codeText!.PlainText);
        Assert.True(PlayUI.Inst!.backBtn!.Interactable);
    }

    [Fact]
    public void Every_copy_copies_the_code_and_shares_the_invitation_again()
    {
        using var f = PopupKit.InLobby();
        var popup = Invitation(f, "X7Q2", "29Cards");
        f.ClickIn(popup.Node, "Copy");
        Assert.Equal("X7Q2", ((FakeClipboard)f.Services.Clipboard).Text);
        f.ClickIn(popup.Node, "Copy");

        Assert.Equal(2, f.ToastTexts().Count(t => t == PlayerInvitation.CopiedText));
        var shared = ((FakeShareSheet)f.Services.Share).Shared;
        Assert.Equal(2, shared.Count);
        Assert.Equal(PlayerInvitation.InvitationText("X7Q2", "29Cards", 2_500_000, f.GS.getShareRateUrl), shared[0]);
        Assert.Same(popup, PlayerInvitation.Inst);
    }

    /// <summary>
    /// An empty table name falls back to the 28 wording. The fee of 2,500,000 is written in short
    /// form as 2.5M.
    /// </summary>
    [Theory]
    [InlineData("29Cards", "29")]
    [InlineData("28Cards", "28")]
    [InlineData("", "28")]
    public void The_invitation_text_names_the_code_the_game_and_the_entry_fee(string table, string game) =>
        Assert.Equal("Hey, Let's go! Use my private table code 'K9' and come on the game and join to play my '" + game +
                     " CARD GAME PRIVATE TABLE' with 2.5M entry fees. If you had not installed yet then go to play store and download now!" +
                     " You can download that Ostrevo from https://store.example/app",
            PlayerInvitation.InvitationText("K9", table, 2_500_000, "https://store.example/app"));

    [Fact]
    public void The_close_button_or_the_tables_clearing_closes_the_invitation_once_its_panel_has_shrunk()
    {
        using var f = PopupKit.InLobby();
        var popup = Invitation(f);
        f.ClickIn(popup.Node, "Close");
        // After 0.1 seconds the popup must still exist, and after 0.3 in total it must be gone:
        // destruction waits for the shrinking to end.
        f.Step(0.1);
        Assert.False(popup.IsDestroyed);
        f.Step(0.2);
        Assert.True(popup.IsDestroyed);

        var second = Invitation(f);
        // Clearing the table takes the place of the click here, and the popup must be gone within
        // the same 0.3 seconds.
        PlayUI.Inst!.ClearPlayTable();
        f.Step(0.3);
        Assert.True(second.IsDestroyed);
    }
}
