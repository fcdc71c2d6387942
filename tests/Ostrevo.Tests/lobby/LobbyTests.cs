/*
 * Covers the lobby screen: joining tables, the menu keys, the player's name, balance and picture,
 * the popups made under the lobby, and the daily practice allowance. Most tests start from
 * InLobby, which boots the scene and then enters the lobby. They press a key, by clicking a node
 * or by calling OnDashboardBtnClick, and inspect the requests sent, the lobby's child nodes and
 * the fake services. Screens are reached through their static Inst and the player's record through
 * GS, so test data that the lobby reads on entry has to be in place before EnterLobby.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class LobbyTests
{
    /// <summary>
    /// Boot has to come first: it connects and lets the pre-loader start the sign-in, and
    /// EnterLobby then plays the part of the sign-in's answer. The caller disposes the fixture.
    /// </summary>
    static GameFixture InLobby(out DashboardUI lobby)
    {
        var f = new GameFixture();
        f.Boot();
        lobby = f.EnterLobby();
        return f;
    }

    [Theory]
    [InlineData("Play28", "28Cards")]
    [InlineData("Play29", "29Cards")]
    public void A_table_kind_joins_at_once_with_the_boot_value(string tile, string game)
    {
        using var f = InLobby(out _);
        // Starts from another variant so that the reset to normal by the click can be seen.
        f.GS._tableInfo._varient = Varient.mirror;
        f.Host.Click(LobbyKit.LobbyPath + "/" + tile);

        var data = LobbyKit.Data(f.LastSent("selectTableAndJoin"));
        // Compares the key order too, and shows that a plain table sends no subGameType.
        Assert.Equal(new[] { "game", "bv" }, LobbyKit.Keys(data));
        Assert.Equal((game, 10), ((string)data["game"]!, (int)data["bv"]!));
        Assert.Equal(Varient.normal, f.GS._tableInfo._varient);
        Assert.True(PreLoader.Inst!.IsShown);
    }

    [Theory]
    [InlineData("autoDouble", 0)]
    [InlineData("plus", 1)]
    [InlineData("mini", 2)]
    [InlineData("underHalf", 3)]
    public void A_29_sub_game_shows_its_hint_page_and_joins_from_its_play_button(string subGame, int page)
    {
        using var f = InLobby(out var lobby);
        f.Host.Click(LobbyKit.LobbyPath + "/Sub_" + subGame);

        // The tile only opens the hint; the join waits for the Play button on the hint's page.
        Assert.Empty(f.Sent("selectTableAndJoin"));
        var hint = lobby.Node.Find("VariationHintUI")!.Get<VariationHintUI>()!;
        Assert.Equal((page, subGame, "29Cards"), (hint.indexVal, hint.subGameTypeVal, hint.gameNameVal));
        // Collects the indexes of all active pages, so a second page left on would fail as well as
        // a wrong one.
        Assert.Equal(new[] { page }, Enumerable.Range(0, 4).Where(i => hint.objs[i]!.Active));
        f.Step(0.5);

        f.Host.Click(hint.objs[page]!.Find("Play")!);
        var data = LobbyKit.Data(f.LastSent("selectTableAndJoin"));
        Assert.Equal(new[] { "subGameType", "game", "bv" }, LobbyKit.Keys(data));
        Assert.Equal((subGame, "29Cards", 10), ((string)data["subGameType"]!, (string)data["game"]!, (int)data["bv"]!));
        f.Step(0.5);
        // Play also closes the hint, which must be destroyed and not just hidden within the half
        // second.
        Assert.True(hint.Node.IsDestroyed);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(null, true)]
    [InlineData(3, true)]
    public void The_practice_key_opens_the_set_up_dialog_only_while_games_are_left_today(int? stored, bool opens)
    {
        using var f = InLobby(out var lobby);
        // A missing key is a case of its own: it counts as games left, whereas a stored 0 blocks
        // the dialog.
        if (stored is int n) f.Prefs.SetInt("totalgame", n); else f.Prefs.DeleteKey("totalgame");

        f.Host.Click(LobbyKit.LobbyPath + "/Practice");

        // made on the layer of full-size screens, above the lobby
        Assert.Equal(opens, lobby.Node.Parent!.Find("P_PracticeTable") != null);
        // The dialog and the alert exclude each other: a stored 0 gives the alert with the limit
        // text, and the other two cases give the dialog.
        Assert.Equal(!opens, AlertUI.Inst!.IsOpen);
        if (!opens) Assert.Equal(DashboardUI.PracticeLimitText, AlertUI.Inst!.Msg!.PlainText);
    }

    /// <summary>
    /// Has to stay public and static, because MemberData looks it up by name. A row with two nulls
    /// still tests something: nothing may be sent and no child may appear under the lobby.
    /// </summary>
    public static TheoryData<string, string?, string?> MenuKeys => new()
    {
        // key, request sent (null: none), popup made under the lobby (null: none)
        { "profile", "userProfile", null },
        { "leaderboard", "leaderBoard", null },
        { "buddies", "buddyList", null },
        { "spectate", null, "SpectateUI" },
        { "help", null, "WebViewUI" },
        { "setting", null, null },
        { "store", null, null }, // the chip store is a scene popup of its own layer
        { "freechips", null, "FreeChips" },
        { "shopoffer", null, "OfferUI" },
        { "tournament", null, null },
        { "no-such-key", null, null },
    };

    [Theory]
    [MemberData(nameof(MenuKeys))]
    public void Menu_keys_send_their_request_or_open_their_popup(string key, string? request, string? popup)
    {
        using var f = InLobby(out var lobby);
        // The baselines are taken after entering the lobby, since sign-in has already sent
        // requests; the checks below count only what the key adds.
        int children = lobby.Node.ChildCount;
        int sent = f.Link.Sent.Count;
        var played = ((FakeAudio)f.Services.Audio).Played.Count;

        // The click sound does not depend on the key being known: "no-such-key" expects one sound,
        // no request and no popup.
        lobby.OnDashboardBtnClick(key);

        // the settings popup and the chip store play their own opening sound after the key's
        Assert.Equal(played + (key is "setting" or "store" ? 2 : 1), ((FakeAudio)f.Services.Audio).Played.Count);
        Assert.Equal(request == null ? sent : sent + 1, f.Link.Sent.Count);
        if (request != null) Assert.Single(f.Sent(request));
        // The profile request goes out without the waiting overlay; the leaderboard and buddy
        // lists are the ones that raise it.
        Assert.Equal(request is "leaderBoard" or "buddyList", PreLoader.Inst!.IsShown);
        if (popup != null) Assert.NotNull(lobby.Node.Find(popup));
        else Assert.Equal(children, lobby.Node.ChildCount);
    }

    [Fact]
    public void The_small_outside_keys_reach_their_services()
    {
        using var f = InLobby(out var lobby);
        lobby.OnDashboardBtnClick("profile");
        lobby.OnDashboardBtnClick("tournament");
        lobby.OnDashboardBtnClick("fblike");
        lobby.OnDashboardBtnClick("share");
        lobby.OnDashboardBtnClick("help");
        f.Step(0.5);

        // The profile key asks for the player's own id, taken from the record that EnterLobby
        // stored.
        Assert.Equal("me-1", (string)LobbyKit.Data(f.LastSent("userProfile"))["userId"]!);
        Assert.Equal(("Tournament Coming Soon", 2), ((FakeToast)f.Services.Toast).Shown.Single());
        Assert.Equal(f.GS.FBPageURL, ((FakeUrlOpener)f.Services.Urls).Opened.Single());
        Assert.Equal(f.GS._shareTxt + " \n" + f.GS.getShareRateUrl, ((FakeShareSheet)f.Services.Share).Shared.Single());
        Assert.Contains("http://127.0.0.1:4500/rules/Ostrevo", LobbyKit.Texts(lobby.Node.Find("WebViewUI")!)); // on the server in use
    }

    [Fact]
    public void The_lobby_shows_the_player_and_copies_the_balance_to_the_own_seat()
    {
        using var f = new GameFixture();
        // Five sprites numbered 0 to 4 let the picture value "3" be read as an index, giving
        // "avatar-3".
        f.GS.AvatarList = Enumerable.Range(0, 5).Select(i => (Sprite?)new Sprite("avatar-" + i, 2, 2)).ToArray();
        f.Boot();
        // The seat carries the same id as the record EnterLobby creates, and its balance of 5
        // differs from the new one, so the copy is visible. It must be in playersData before the
        // lobby opens.
        var seat = PlayUI.Inst!.Node.CreateChild("Seat").Add(new SPlayer { _player = new PlayerDetail { _id = "me-1", chips = 5 } });
        PlayUI.Inst!.playersData.Add(seat);
        var lobby = f.EnterLobby(name: "ravi", chips: 1234567, pic: "3");

        Assert.Equal("Ravi", lobby._userName!.PlainText);
        Assert.Equal(GS.FormatNumber(1234567), lobby._userChip!.PlainText);
        Assert.Equal("avatar-3", lobby.profileImage!.Sprite!.Name);
        Assert.Equal(1234567, seat._player.chips);

    }

    /// <summary>
    /// A full address is fetched unchanged; a relative one is put behind the server's address with
    /// its space escaped, so "uploads/me 1.png" becomes "/uploads/me%201.png" on that host.
    /// </summary>
    [Theory]
    [InlineData("https://pics.example/me.jpg", "https://pics.example/me.jpg")]
    [InlineData("uploads/me 1.png", "http://127.0.0.1:4500/uploads/me%201.png")]
    public void An_uploaded_or_social_picture_comes_through_the_picture_loader_into_the_lobby(string address, string fetched)
    {
        using var f = new GameFixture();
        f.GS.AvatarList = Enumerable.Range(0, 5).Select(i => (Sprite?)new Sprite("avatar-" + i, 2, 2)).ToArray();
        var http = (FakeHttp)f.Services.Http;
        var green = new Color(30, 200, 60);
        // Only the expected address yields a picture. Any other gets a 404, so a wrongly built
        // address cannot pass by accident.
        http.Responder = (_, url, _) => url == fetched ? new HttpResult(true, 200, TestPictures.Jpeg(64, 64, TestPictures.Halves(64, 64, green, green)), "") : HttpResult.Fail("no route", 404);
        f.Boot();
        var lobby = f.EnterLobby(name: "ravi", chips: 10, pic: "3");
        // A number as picture selects an avatar, which gives a known starting point before the
        // address replaces it.
        Assert.Equal("avatar-3", lobby.profileImage!.Sprite!.Name);

        f.GS._myDetail.profilePicUrl = address;
        lobby.ImageUpdate();
        // Loading ends some frames after ImageUpdate returns, so frames are run until nothing is
        // pending. Pending alone does not prove success; the sprite checks below do.
        Assert.True(f.Host.PumpUntil(() => lobby.profilePic!.Pending == 0, TimeSpan.FromSeconds(10)));
        Assert.Contains(http.Requests, r => r.Url == fetched);
        var shown = lobby.profileImage!.Sprite!;
        Assert.NotEqual("avatar-3", shown.Name);
        // JPEG is lossy, so the middle pixel is compared with a tolerance.
        Assert.True(TestPictures.Near(TestPictures.At(shown, shown.Width / 2, shown.Height / 2), green), "shown " + TestPictures.At(shown, 10, 10));
    }

    [Fact]
    public void Opening_the_lobby_resets_the_table_record_and_leaving_it_for_the_table_hides_it()
    {
        using var f = InLobby(out var lobby);
        // Leaves a sub-game behind so that the reset on reopening the lobby shows.
        f.GS._tableInfo.subGameType = "plus";
        LoginUI.Inst!.LoadSuccessDashboard();
        Assert.Equal("", f.GS._tableInfo.subGameType);

        // Raises the overlay by hand to prove that LoadSuccessPlay takes it down.
        PreLoader.Inst!.EnablePreloader(10, "");
        lobby.LoadSuccessPlay();
        Assert.Equal(UIState.Play, f.GS.currentState);
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.False(f.Visible(LobbyKit.LobbyPath));
    }

    [Fact]
    public void The_dispatcher_openers_make_one_popup_each_under_the_lobby()
    {
        using var f = InLobby(out var lobby);
        var rows = new JsonArray(Enumerable.Range(0, 30).Select(i => (JsonNode?)new JsonObject { ["userName"] = "p" + i, ["chips"] = 100 - i }).ToArray());
        lobby.openLeaderboard("leaderBoard", rows);
        // The second list must refill the open popup, hence one LeaderboardUI child with the later
        // type. The shop is opened twice for the same reason, the second time with null in place
        // of a list.
        lobby.openLeaderboard("leaderBoardWinRatio", rows);
        lobby.OpenProfile(new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi", ["chips"] = 77 });
        lobby.OpenBuddiesUI(new JsonArray());
        lobby.openShop(new JsonArray());
        lobby.openShop(null);

        Assert.Single(lobby.Node.Children, c => c.Name == "LeaderboardUI");
        Assert.Equal("leaderBoardWinRatio", LeaderboardUI.Inst!.CurrentType);
        Assert.Single(lobby.Node.Children, c => c.Name == "ShopUI");
        // The profile opened above has the player's own id, which is what marks it as local.
        Assert.True(ProfileUI.Inst!.isLocalPlayer);
        Assert.Contains("No Online Buddies", LobbyKit.Texts(BuddiesUI.Inst!.Node));
        f.GS._myDetail.chips = 999;
        // Refreshing the lobby also updates an open profile popup, whose chips go from 77 to 999.
        lobby.DashboardDataUI();
        Assert.Equal("999", ProfileUI.Inst!.txt_ProfileChips!.PlainText);
    }

    /// <summary>
    /// Scheme, host and port are kept, while the configured path and query are dropped: "/x/y?z=1"
    /// becomes "/rules/Ostrevo". Text that is empty or not a web address gives null.
    /// </summary>
    [Theory]
    [InlineData("https://ostrevo.example/rules", "https://ostrevo.example/rules/Ostrevo")]
    [InlineData("http://127.0.0.1:4500/x/y?z=1", "http://127.0.0.1:4500/rules/Ostrevo")]
    [InlineData("", null)]
    [InlineData("javascript:alert(1)", null)]
    public void The_rules_page_lives_on_the_configured_host(string configured, string? expected) =>
        Assert.Equal(expected, DashboardUI.RulesAddress(configured));

    [Theory]
    // days since the stored "LaunchDate" (null: none stored) → practice games left after the lobby wakes
    [InlineData(-1, 6)]
    [InlineData(-30, 6)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]      // a clock set back: no refill, the later date stays
    [InlineData(null, 0)]   // the first launch only stores the date
    public void The_first_lobby_of_a_new_day_refills_the_practice_allowance(int? daysSinceLaunch, int expected)
    {
        var stored = daysSinceLaunch is { } d ? TimerController.DateText(DateTime.Now.AddDays(d)) : null;
        // The preferences are filled in while the fixture is being built, because the refill has
        // already happened when the constructor returns. Starting at 0 means that a 6 can only
        // come from the refill.
        using var f = new GameFixture(p => { p.SetInt("totalgame", 0); if (stored != null) p.SetString("LaunchDate", stored); });
        Assert.Equal(expected, f.Prefs.GetInt("totalgame", -1));
        // the bonus wheel's day test reads the same stored date: once refilled, the day counts as seen
        Assert.False(TimerController.Inst!.IsResetDaily());
        // A comparison with null is false, so this check runs only for the date in the future.
        if (daysSinceLaunch > 0) Assert.Equal(stored, f.Prefs.GetString("LaunchDate", ""));
        // Read again because the IsResetDaily call in between must not change the allowance.
        Assert.Equal(expected, f.Prefs.GetInt("totalgame", -1));
    }

    [Fact]
    public void The_rate_key_goes_through_the_rating_flow_and_stores_when_the_player_rated()
    {
        using var f = new GameFixture();
        f.Boot();
        f.EnterLobby();
        // The second of slack on each side allows for a stored text that is coarser than the
        // clock.
        var before = DateTime.Now.AddSeconds(-1);
        DashboardUI.Inst!.OnDashboardBtnClick("rate");
        f.Step(0.1);
        Assert.Equal(1, f.Prefs.GetInt("rate", 0));
        // Parsed with the invariant culture so that the result does not hang on the machine's
        // locale.
        var rated = DateTime.Parse(f.Prefs.GetString("rateDate", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(rated, before, DateTime.Now.AddSeconds(1));
        // no in-app review on this machine: the store page opens instead, and again at the next press
        Assert.Single(f.Urls().Opened);
        DashboardUI.Inst.OnDashboardBtnClick("rate");
        Assert.Equal(2, f.Urls().Opened.Count);
    }
}
