/*
 * Covers the friends popup with its four tabs, the small popups for incoming friend and game
 * requests, and the popup that invites friends from a table. The tests play the server: a click
 * sends a request, AnswerList or Answer feeds the reply back, and the rows or the next request are
 * then checked. WithFriends, Arrive and Invite each open one of these popups and step time until
 * it is ready. The popups are found through static Inst fields or below the current screen's node,
 * so the class runs in the shared scene collection.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class FriendsTests
{
    /// <summary>
    /// One friend entry as the server sends it, where io is 1 for online and ib is 1 for blocked.
    /// The s value is built from the id, so friend r1 has s-r1, which lets a test tell the two
    /// apart in an answer.
    /// </summary>
    static JsonObject Friend(string id, int online = 0, int blocked = 0, string? name = null) => new()
    {
        ["_id"] = id, ["userName"] = name ?? "user " + id, ["chips"] = 1500, ["pp"] = "", ["s"] = "s-" + id, ["io"] = online, ["ib"] = blocked,
    };

    /// <summary>The lobby's friends key pressed and the server's list answered: the popup on its "online" tab.</summary>
    static GameFixture WithFriends(out BuddiesUI popup, params JsonObject[] friends)
    {
        // The answer has to follow the click, and the popup is read from Inst after the wait, once
        // the answer has brought it up.
        var f = PopupKit.InLobby();
        f.Host.Click(LobbyKit.LobbyPath + "/Menu/Friends");
        f.AnswerList("buddyList", PopupKit.Array(friends));
        f.Step(0.5);
        popup = BuddiesUI.Inst!;
        return f;
    }

    /// <summary>
    /// Reads the rows afresh on each call. A list taken before a new answer or a row action is out
    /// of date afterwards.
    /// </summary>
    static List<BuddieCell> Rows(BuddiesUI popup) => PopupKit.All<BuddieCell>(popup.buddieParent!);

    /// <summary>
    /// Five friends f1 to f5 with the first few online: Five(2) marks f1 and f2 and leaves the
    /// other three offline.
    /// </summary>
    static JsonObject[] Five(int online) =>
        Enumerable.Range(1, 5).Select(i => Friend("f" + i, online: i <= online ? 1 : 0)).ToArray();

    [Fact]
    public void The_online_tab_lists_only_friends_online_with_their_rank_name_and_chips()
    {
        using var f = WithFriends(out var popup, Five(online: 2));

        Assert.NotNull(f.LastSent("buddyList"));
        var rows = Rows(popup);
        Assert.Equal(new[] { "f1", "f2" }, rows.Select(r => r.buddieDetail._id));
        Assert.Equal(new[] { "1", "2" }, rows.Select(r => r.rankTxt!.PlainText));
        // The chips of 1500 are shown with a thousands separator.
        Assert.Equal(("user f1", "1,500"), (rows[0].usernameTxt!.PlainText, rows[0].chipsText!.PlainText));
        Assert.False(SceneDump.IsVisible(popup.noDataObj!));
    }

    [Fact]
    public void With_nobody_online_the_tab_says_so()
    {
        using var f = WithFriends(out var popup, Five(online: 0));
        Assert.Empty(Rows(popup));
        Assert.Contains("No Online Buddies", LobbyKit.Texts(popup.Node));
    }

    /// <summary>
    /// The last value is the tab's place in optionsImgs, from 0 for online to 3 for requests.
    /// </summary>
    [Theory]
    [InlineData("Tab_online", "buddyList", 0)]
    [InlineData("Tab_allfriend", "buddyList", 1)]
    [InlineData("Tab_block", "blockUserList", 2)]
    [InlineData("Tab_request", "buddyNotification", 3)]
    public void A_tab_asks_for_its_list_under_the_loading_overlay_and_marks_itself(string tab, string request, int index)
    {
        using var f = WithFriends(out var popup);
        // Opening the popup has already sent a buddyList request, so the test counts from here.
        // The online tab must ask again although it is the one already shown.
        int before = f.Sent(request).Count;
        f.ClickIn(popup.Node, tab);

        Assert.Equal(before + 1, f.Sent(request).Count);
        Assert.True(PreLoader.Inst!.IsShown);
        // Exactly one tab image may carry the active colour. For index 2 the expected row is
        // false, false, true, false.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == index), popup.optionsImgs.Select(img => img!.Color == popup.activeTabs[0]));
    }

    /// <summary>
    /// Five rows are expected with one friend online, which proves that these tabs do not filter by
    /// online state as the first tab does.
    /// </summary>
    [Theory]
    [InlineData("Tab_allfriend", "buddyList", 5, "No Buddies")]
    [InlineData("Tab_block", "blockUserList", 5, "No Block Buddies")]
    [InlineData("Tab_request", "buddyNotification", 5, "No Requests")]
    public void The_other_tabs_list_every_entry_or_their_empty_text(string tab, string answer, int rows, string empty)
    {
        using var f = WithFriends(out var popup);
        f.ClickIn(popup.Node, tab);
        f.AnswerList(answer, PopupKit.Array(Five(online: 1)));
        Assert.Equal(rows, Rows(popup).Count);
        // A second answer replaces the rows instead of adding to them, so an empty list clears the
        // tab and brings up its text.
        f.AnswerList(answer, new JsonArray());
        Assert.Empty(Rows(popup));
        Assert.Contains(empty, LobbyKit.Texts(popup.Node));
    }

    [Fact]
    public void Blocked_rows_offer_unblock_on_the_block_tab_and_wherever_the_server_marks_them()
    {
        using var f = WithFriends(out var popup);
        f.ClickIn(popup.Node, "Tab_allfriend");
        f.AnswerList("buddyList", PopupKit.Array(Friend("a"), Friend("b", blocked: 1)));
        // The pairs are unblock, then block. Friend a is not blocked and offers block; friend b
        // has ib 1 and offers unblock.
        Assert.Equal(new[] { (false, true), (true, false) },
            Rows(popup).Select(r => (r.unblockObj!.Active, r.blockObj!.Active)));

        f.ClickIn(popup.Node, "Tab_block");
        // Friend a comes without the blocked mark here, yet its row must still offer unblock,
        // because being on the block tab is enough. Remove is hidden on this tab.
        f.AnswerList("blockUserList", PopupKit.Array(Friend("a"), Friend("b", blocked: 1)));
        Assert.All(Rows(popup), r => Assert.True(r.unblockObj!.Active && !r.removeObj!.Active));
    }

    [Theory]
    [InlineData("Remove", "removeBuddy")]
    [InlineData("Block", "blockUser")]
    public void A_row_action_sends_the_players_id_and_reloads_the_shown_tab(string control, string request)
    {
        using var f = WithFriends(out var popup, Friend("f1", online: 1));
        // Counted before the click, because opening the popup has already asked for the list. The
        // row action has to add exactly one more request.
        int lists = f.Sent("buddyList").Count;
        f.ClickIn(Rows(popup)[0].Node, control);

        Assert.Equal("f1", (string)LobbyKit.Data(f.LastSent(request))["BuId"]!);
        Assert.Equal(lists + 1, f.Sent("buddyList").Count);
        Assert.True(PreLoader.Inst!.IsShown);
    }

    [Theory]
    [InlineData("Accept", 1)]
    [InlineData("Reject", 0)]
    public void Answering_a_request_row_removes_it_at_once_and_reloads_the_requests(string control, int accepted)
    {
        using var f = WithFriends(out var popup);
        f.ClickIn(popup.Node, "Tab_request");
        f.AnswerList("buddyNotification", PopupKit.Array(Friend("r1"), Friend("r2")));
        var row = Rows(popup)[0];
        Assert.False(row.removeObj!.Active);
        // The reload that follows is left unanswered on purpose, so when r1 is missing below, the
        // popup has removed the row itself without waiting for the server.
        int reloads = f.Sent("buddyNotification").Count;
        f.ClickIn(row.Node, control);

        var data = LobbyKit.Data(f.LastSent("handelBuddyReq"));
        Assert.Equal(new[] { "accepted", "s", "_id" }, LobbyKit.Keys(data));
        // The answer carries both the s value and the id of the sender, so swapping them would
        // fail here.
        Assert.Equal((accepted, "s-r1", "r1"), ((int)data["accepted"]!, (string)data["s"]!, (string)data["_id"]!));
        Assert.Equal(new[] { "r2" }, Rows(popup).Select(r => r.buddieDetail._id));
        Assert.Equal(reloads + 1, f.Sent("buddyNotification").Count);
    }

    [Fact]
    public void Friends_names_cannot_carry_markup()
    {
        using var f = WithFriends(out var popup, Friend("x", online: 1, name: "<size=90>big</size>"));
        // The tags come out as visible characters, so a name cannot change the size or style of
        // the row's text.
        Assert.Equal("<size=90>big</size>", Rows(popup)[0].usernameTxt!.PlainText);
    }

    /// <summary>
    /// A roll of 10 lies within 50 percent and shows the interstitial. At 0 percent even the lowest
    /// roll, 0, must not show one.
    /// </summary>
    [Theory]
    [InlineData(50f, 10, 1)]
    [InlineData(0f, 0, 0)]
    public void Closing_destroys_the_popup_and_rolls_by_the_friends_percentage(float percent, int roll, int interstitials)
    {
        using var f = WithFriends(out var popup);
        f.GS._myDetail.adsPanel.buddies = percent;
        PopupKit.FixRoll(roll);
        f.ClickIn(popup.Node, "Close");
        f.Step(0.5);
        Assert.Null(BuddiesUI.Inst);
        Assert.Equal(interstitials, PopupKit.Interstitials);
    }

    // ---- request popups ----

    static BuddyReqCell Arrive(GameFixture f, string en, JsonObject data)
    {
        // Delivers a request as a server event and waits for its popup. Earlier popups may still
        // be standing in the lobby, so the last one found is taken as the new arrival.
        f.Answer(en, data);
        f.Step(0.4);
        return PopupKit.All<BuddyReqCell>(DashboardUI.Inst!.Node).Last();
    }

    /// <summary>
    /// Each row holds the event, its data, the control to click, the request expected and that
    /// request's data. An invitation's seat and table are sent back when it named them and left out
    /// when it did not. In the last row the table id t1 is not in the event but comes from the
    /// player's own table info, which the test sets.
    /// </summary>
    public static TheoryData<string, JsonObject, string, string, JsonObject> Answers => new()
    {
        { "addBuddyReq", new JsonObject { ["userName"] = "sam", ["s"] = "s9", ["_id"] = "p9" }, "Accept", "handelBuddyReq",
            new JsonObject { ["accepted"] = 1, ["s"] = "s9", ["_id"] = "p9" } },
        { "addBuddyReq", new JsonObject { ["userName"] = "sam", ["s"] = "s9", ["_id"] = "p9" }, "Decline", "handelBuddyReq",
            new JsonObject { ["accepted"] = 0, ["s"] = "s9", ["_id"] = "p9" } },
        { "inviteWatchingModeUser", new JsonObject { ["senderUser"] = "sam", ["inviteUser"] = "ravi", ["gameType"] = "solo", ["bootAmount"] = 500 },
            "Accept", "acceptWatchingModeReq", new JsonObject { ["userName"] = "sam" } },
        { "inviteWatchingModeUser", new JsonObject { ["senderUser"] = "sam", ["oppSeat"] = 2, ["tableId"] = "t5", ["gameType"] = "normal", ["bootAmount"] = 500 },
            "Accept", "acceptWatchingModeReq", new JsonObject { ["userName"] = "sam", ["oppSeat"] = 2, ["tableId"] = "t5" } },
        { "playingReqForWatchUser", new JsonObject { ["inviteUser"] = "kim", ["gameType"] = "normal", ["bootAmount"] = 500 },
            "Accept", "acceptWatchingModeReq", new JsonObject { ["userName"] = "kim", ["tbid"] = "t1" } },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_request_popup_answers_for_itself_and_goes(string en, JsonObject data, string control, string request, JsonObject expected)
    {
        using var f = PopupKit.InLobby();
        f.GS._tableInfo._id = "t1";
        var cell = Arrive(f, en, data);
        f.ClickIn(cell.Node, control);

        // Comparing the JSON text also fixes the order of the keys and rules out extra ones.
        Assert.Equal(expected.ToJsonString(), LobbyKit.Data(f.LastSent(request)).ToJsonString());
        f.Step(0.4);
        Assert.True(cell.IsDestroyed);
    }

    [Fact]
    public void Declining_an_invitation_sends_nothing_and_several_popups_stand_apart()
    {
        using var f = PopupKit.InLobby();
        var first = Arrive(f, "inviteWatchingModeUser", new JsonObject { ["senderUser"] = "a" });
        var second = Arrive(f, "playingReqForWatchUser", new JsonObject { ["inviteUser"] = "b" });
        // The newer popup is declined while the older one stands, so the decline must reach its
        // own popup and leave the other untouched.
        f.ClickIn(second.Node, "Decline");
        f.Step(0.4);

        Assert.Empty(f.Sent("acceptWatchingModeReq"));
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        // Kind tells the two invitations apart: 1 for an invitation to play, 2 for a watcher asked
        // to join.
        Assert.Equal((1, 2), (first.Kind, second.Kind));
    }

    [Theory]
    [InlineData("normal", "CLASSIC")]
    [InlineData("NORMAL", "CLASSIC")]
    [InlineData("Normal", "CLASSIC")]
    [InlineData("solo", "SOLO")]
    [InlineData("", "")]
    public void Normal_in_any_letter_case_reads_classic(string gameType, string shown) =>
        Assert.Equal(shown, BuddyReqCell.GameTypeName(gameType));

    // ---- inviting friends from the table ----

    static InviteUI Invite(GameFixture f, params JsonObject[] friends)
    {
        // The play screen has to be open before the list arrives, as the invite popup is created
        // below it.
        GS.OpenScreenUI("PlayUI");
        f.AnswerList("buddyListForWatch", PopupKit.Array(friends));
        f.Step(0.6);
        return InviteUI.Inst!;
    }

    /// <summary>
    /// A search hides cells by switching their nodes off and leaves them in inviteList, so the
    /// visible names are the active cells in list order.
    /// </summary>
    static List<string> Listed(InviteUI ui) => ui.inviteList.Where(c => c.Node.Active).Select(c => c.userName).ToList();

    [Fact]
    public void The_search_is_case_sensitive_and_an_empty_search_shows_everyone_again()
    {
        using var f = PopupKit.InLobby();
        var ui = Invite(f, Friend("1", name: "SAMIR"), Friend("2", name: "samir"), Friend("3", name: "Kim"));
        // Matches samir but not SAMIR, since letter case counts.
        ui.inviteFriendField!.TextValue = "sam";
        f.ClickIn(ui.Node, "SearchBtn");
        Assert.Equal(new[] { "samir" }, Listed(ui));

        ui.inviteFriendField.TextValue = "";
        f.ClickIn(ui.Node, "SearchBtn");
        Assert.Equal(new[] { "SAMIR", "samir", "Kim" }, Listed(ui));
    }

    [Fact]
    public void Online_dots_follow_io_and_names_are_escaped()
    {
        using var f = PopupKit.InLobby();
        var ui = Invite(f, Friend("1", online: 1, name: "<b>a</b>"), Friend("2"));
        // The first friend has io 1 and the second 0, so the colours must come in that order.
        Assert.Equal(new[] { InviteCell.OnlineColor, InviteCell.OfflineColor }, ui.inviteList.Select(c => c.statusFlag!.Color));
        Assert.Equal("<b>a</b>", ui.inviteList[0].usernameTxt!.PlainText);
    }

    [Fact]
    public void Submitting_with_nobody_selected_still_invites_with_an_empty_list()
    {
        using var f = PopupKit.InLobby();
        var ui = Invite(f, Friend("1"));
        f.ClickIn(ui.Node, "Submit");

        var data = LobbyKit.Data(f.LastSent("inviteWatchingModeUser"));
        // The player holds no seat here, so the request has neither oppSeat nor tableId.
        Assert.Equal(new[] { "gameType", "bootAmount", "senderUser", "inviteUser" }, LobbyKit.Keys(data));
        Assert.Empty(data["inviteUser"]!.AsArray());
        // The popup closes after sending, even though nobody was selected.
        f.Step(0.6);
        Assert.Null(InviteUI.Inst);
    }

    [Fact]
    public void Submitting_from_a_seat_invites_the_selected_friends_to_that_seat_and_table()
    {
        using var f = PopupKit.InLobby();
        f.GS._tableInfo = new TableInfo { _id = "t8", boot_amount = 2500, _varient = Varient.mirror };
        var ui = Invite(f, Friend("1", name: "ann"), Friend("2", name: "bob"), Friend("3", name: "cid"));
        // The seat in the request is found by looking up the player's own id, me-1, among the
        // seated players; its si of 2 becomes oppSeat.
        PlayUI.Inst!.playersData.Add(new SPlayer { _player = new PlayerDetail { _id = "me-1", si = 2 } });
        // The third friend is clicked before the first, yet the request names ann before cid: the
        // invited names follow the list, not the order of the clicks.
        f.Host.Click(ui.inviteList[2].Node);
        f.Host.Click(ui.inviteList[0].Node);
        // a hidden selection still counts
        ui.Search("bob");
        f.ClickIn(ui.Node, "Submit");

        var data = LobbyKit.Data(f.LastSent("inviteWatchingModeUser"));
        Assert.Equal("""{"gameType":"mirror","bootAmount":2500,"senderUser":"ravi","inviteUser":["ann","cid"],"oppSeat":2,"tableId":"t8"}""",
            data.ToJsonString());
    }

    [Fact]
    public void A_second_watch_list_while_the_invite_popup_is_open_changes_nothing()
    {
        using var f = PopupKit.InLobby();
        Invite(f, Friend("1"));
        // The second answer brings two friends, but there must still be one popup with its single
        // original cell.
        f.AnswerList("buddyListForWatch", PopupKit.Array(Friend("2"), Friend("3")));
        Assert.Single(PopupKit.All<InviteUI>(PlayUI.Inst!.Node));
        Assert.Single(InviteUI.Inst!.inviteList);
    }
}
