/*
 * Checks which answers are passed on to the table screen and which raise a popup over it. The
 * tests answer through a scene opened on the table, then read the list of events the table
 * received or search its node tree for popups. The last test needs no scene, as it calls the
 * message builder for request popups directly.
 */
using System.Text.Json.Nodes;
using static Ostrevo.Tests.Core.DispatcherKit;

namespace Ostrevo.Tests.Core;

/// <summary>Table events and the requests and invitations that reach a player.</summary>
[Collection(GameSceneCollection.Name)]
public class DispatcherTableTests
{
    [Fact]
    public void Table_events_reach_the_table_in_order_and_a_table_ends_a_rejoin()
    {
        using var f = Ready(UIState.Play);
        f.GS.isRejoin = true;
        // Each answer carries its own name as data, so the checks below can tell that order is
        // kept and that an event arrives with its own data and not a neighbour's.
        foreach (var en in new[] { "GT", "JT", "SDC", "throwCard", "handWon", "userWinner", "WatchingModeUserList" })
            f.Answer(en, new JsonObject { ["n"] = en });
        Assert.Equal(new[] { "GT", "JT", "SDC", "throwCard", "handWon", "userWinner", "WatchingModeUserList" }, PlayUI.Inst!.Received.Select(r => r.En));
        Assert.Equal("SDC", (string?)PlayUI.Inst.Received[2].Data!["n"]);
        Assert.False(f.GS.isRejoin);
    }

    [Fact]
    public void Chat_reaches_the_table_only_while_table_chat_is_on_and_sendMsg_changes_nothing()
    {
        using var f = Ready(UIState.Play);
        // The same message is sent with the switch off and then on, and exactly one entry at the
        // end shows that the first was dropped, not queued until chat was enabled.
        f.GS.isCustomChat = false;
        f.Answer("sendCustomMsg", new JsonObject { ["msg"] = "hi" });
        f.Answer("sendMsg", new JsonObject { ["msg"] = "hi" });
        Assert.Empty(PlayUI.Inst!.Received);
        f.GS.isCustomChat = true;
        f.Answer("sendCustomMsg", new JsonObject { ["msg"] = "hi" });
        Assert.Single(PlayUI.Inst.Received);
    }

    [Fact]
    public void Requests_make_their_popup_and_the_invite_panel_opens_only_once()
    {
        using var f = Ready(UIState.Play);
        f.Answer("addBuddyReq", new JsonObject { ["userName"] = "sam" });
        f.Answer("inviteWatchingModeUser", new JsonObject { ["senderUser"] = "sam", ["gameType"] = "normal", ["bootAmount"] = 5000 });
        f.Answer("playingReqForWatchUser", new JsonObject { ["inviteUser"] = "sam" });
        // Get gives null for nodes without the component, and OfType filters those out. The kinds
        // 0, 1 and 2 follow the order of the three answers.
        var cells = PlayUI.Inst!.Node.Descendants().Select(n => n.Get<BuddyReqCell>()).OfType<BuddyReqCell>().ToList();
        Assert.Equal(new[] { 0, 1, 2 }, cells.Select(c => c.Kind));

        // The data here is an array, so the whole envelope is built by hand. Sending it twice must
        // still leave one invite panel.
        f.AnswerEnvelope(new JsonObject { ["en"] = "buddyListForWatch", ["status"] = "success", ["data"] = new JsonArray() });
        f.AnswerEnvelope(new JsonObject { ["en"] = "buddyListForWatch", ["status"] = "success", ["data"] = new JsonArray() });
        Assert.Single(PlayUI.Inst.Node.Descendants(), n => n.Get<InviteUI>() != null);
    }

    /// <summary>
    /// Only the text from players is escaped, while the colour tags of the message itself stay
    /// live. In the last row the game type is upper-cased before escaping, which is why SIZE is in
    /// capitals but the entities are not. Wagers are shortened as well: 5000 reads 5,000 and
    /// 2,000,000 reads 2M.
    /// </summary>
    public static TheoryData<int, JsonObject, string> Requests => new()
    {
        { 0, new JsonObject { ["userName"] = "<color=red>sam</color>" }, "&lt;color=red&gt;sam&lt;/color&gt; send you buddy request!" },
        { 1, new JsonObject { ["senderUser"] = "<b>x</b>", ["gameType"] = "normal", ["bootAmount"] = 5000 },
            "You have been invited to play by &lt;b&gt;x&lt;/b&gt; \n<color=#FCCA52>Game type: </color>CLASSIC\n<color=#FCCA52>Wager Amount: </color>5,000" },
        { 2, new JsonObject { ["gameType"] = "solo<size=90>", ["bootAmount"] = 2_000_000 },
            "ARE YOU WANT TO JOIN GAME!\n<color=#FCCA52>Game type: </color>SOLO&lt;SIZE=90&gt;\n<color=#FCCA52>Wager Amount: </color>2M" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_messages_escape_what_other_players_wrote(int kind, JsonObject data, string message)
    {
        // The expected 5,000 has a comma as group separator, so the culture is fixed to keep the
        // result independent of the machine's settings.
        using var culture = new CultureScope("en-US");
        Assert.Equal(message, BuddyReqCell.MessageFor(data, kind));
    }
}
