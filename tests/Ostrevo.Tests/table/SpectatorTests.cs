/*
 * Plays a simulated online table through OnlineTableKit and checks what a watcher or a waiting
 * player sees: the spectator list and its count, joining a watched table, the popup that waits for
 * seats, the avatar strip and the private-table code. Each test makes its own kit, puts a table up
 * with Seated or a "GT" answer, then alternates server answers, clock steps and clicks before it
 * asserts. The UI objects are reached through static Inst members, so they are read only after the
 * step that builds them. The clock moves only as far as a test steps it, which makes the seconds
 * part of each expectation.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;

namespace Ostrevo.Tests.Table;

/// <summary>Spectators of the table, watching a player's table and the waiting popup.</summary>
[Collection(GameSceneCollection.Name)]
public class SpectatorTests
{
    /// <summary>
    /// The data is parsed from text so that a test can send a list, an object or a bare string. The
    /// text must itself be valid JSON, or Parse throws before the envelope is sent.
    /// </summary>
    private static void Spectators(OnlineTableKit k, string json) => k.F.AnswerEnvelope(new JsonObject
    {
        ["en"] = "WatchingModeUserList", ["status"] = "success", ["data"] = JsonNode.Parse(json),
    });

    private static List<string> Rows(ViewerUI ui) => ui.Rows.Select(r => r.GetInChildren<Text>()!.Content).ToList();

    /// <summary>
    /// One list entry gives one name, and an entry without a readable userName gives an empty one,
    /// so the count stays the length of the list. The mixed list of four yields four empty names:
    /// the "deep" name inside the nested list is not dug out.
    /// </summary>
    public static TheoryData<string, string[]> Payloads => new()
    {
        { """[{"userName":"ann"},{"userName":"bo"},{}]""", new[] { "ann", "bo", "" } },
        { """[]""", Array.Empty<string>() },
        { """[1, "x", null, [{"userName":"deep"}]]""", new[] { "", "", "", "" } },
        // not a list: the names before stay
        { """{"userName":"ann"}""", new[] { "old" } },
        { "\"ann\"", new[] { "old" } },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_background_answer_replaces_the_names_and_the_count_without_opening_the_panel(string payload, string[] names)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Step(1.5); // the first poll
        Spectators(k, """[{"userName":"old"}]""");
        Spectators(k, payload); // a repeated answer is a background one too
        var ui = ViewerUI.Inst!;

        // A closed panel is told by its scale of zero, an open one by a scale of one; the names
        // change in both states.
        Assert.Equal(names, ui.spectatorList);
        Assert.Equal(Vector2.Zero, ui.Node.Scale);
        // The answer fills the list, but the count text follows on a later refresh, hence the
        // step. At 3.6 s in all, the second poll is still far off, so the expected text comes from
        // this payload: "4" for the mixed list, "1" where the old name stays.
        k.F.Step(2.1); // the table's next refresh
        Assert.Equal(names.Length.ToString(CultureInfo.InvariantCulture), k.Table.viewerCountTxt!.Content);
    }

    [Theory]
    [InlineData(true)]  // the background poll
    [InlineData(false)] // the viewer button
    public void A_refused_spectator_list_shows_the_servers_message_and_keeps_the_panel_closed(bool background)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        if (background) k.F.Step(1.5);
        else k.Table.OnUIClick("viewer");
        // The same refusal arrives after a poll and after a click; in both cases the alert opens
        // and no name enters the list.
        k.F.Answer("WatchingModeUserList", status: "error", message: "nope");
        Assert.True(AlertUI.Inst!.IsOpen); // every failed answer shows its message
        Assert.Empty(ViewerUI.Inst!.spectatorList);
    }

    [Theory]
    [InlineData(0, new[] { 1, 1, 2, 3 })]
    [InlineData(-1, new[] { 0, 0, 0, 0 })] // a spectator never polls
    public void A_seated_player_polls_first_after_a_second_then_every_ten(int ownSi, int[] counts)
    {
        using var k = new OnlineTableKit();
        k.Seated(ownSi);
        // Requests sent while seating are subtracted, so only those caused by the steps below are
        // counted.
        int before = k.F.Sent("WatchingModeUserList").Count;
        var seen = new List<int>();
        // The steps end at 1, 10.5, 11.5 and 21.5 s. With polls due at 1, 11 and 21 s the running
        // counts are 1, 1, 2 and 3; the second step stops just short of a poll to prove the wait
        // of ten seconds.
        foreach (var step in new[] { 1.0, 9.5, 1.0, 10.0 })
        {
            k.F.Step(step);
            seen.Add(k.F.Sent("WatchingModeUserList").Count - before);
        }
        Assert.Equal(counts, seen);
    }

    [Fact]
    public void The_viewer_button_opens_the_panel_with_escaped_rows_and_a_reopening_lists_only_the_new_names()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.Table.OnUIClick("viewer");
        // The click clears backgroundCall, which marks the coming answer as one that opens the
        // panel instead of only refreshing the names.
        Assert.False(k.Table.backgroundCall);
        Spectators(k, """[{"userName":"<b>ann</b>"},{"userName":"bo"}]""");
        var ui = ViewerUI.Inst!;
        k.F.Step(0.1);

        Assert.Equal(Vector2.One, ui.Node.Scale);
        Assert.Equal(new[] { "&lt;b&gt;ann&lt;/b&gt;", "bo" }, Rows(ui));
        Assert.False(ui.ErrorText!.Active);
        ui.OnUIBtnClick("close"); // ignored while it opens
        Assert.Equal(Vector2.One, ui.Node.Scale);

        // The first close came 0.1 s into the opening and was dropped. After 0.3 s more the same
        // click is accepted, and another 0.3 s lets the panel shrink to zero.
        k.F.Step(0.3);
        ui.OnUIBtnClick("close");
        k.F.Step(0.3);
        Assert.Equal(Vector2.Zero, ui.Node.Scale);

        k.Table.OnUIClick("viewer");
        Spectators(k, """[{"userName":"cy"}]""");
        k.F.Step(0.1);
        Assert.Equal(new[] { "cy" }, Rows(ui));
        Spectators(k, "[]"); // a background answer only refreshes the list
        // A fresh click is needed here, since the empty answer before it came without one. The
        // rows are then rebuilt from the empty list: "cy" goes and ErrorText takes the place of
        // the rows.
        k.Table.OnUIClick("viewer");
        Spectators(k, "[]");
        k.F.Step(0.1);
        Assert.Empty(Rows(ui));
        Assert.True(ui.ErrorText!.Active);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(" ann ", "ann")]
    public void Join_sends_the_typed_name_and_the_watched_table_closes_the_popup(string typed, string? sent)
    {
        using var k = new OnlineTableKit();
        DashboardUI.Inst!.OnDashboardBtnClick("spectate");
        k.F.Step(1);
        var popup = SpectateUI.Inst!;
        popup.spectateField!.TextValue = typed;
        popup.onBtnClick("join");

        // The null-conditional chain gives null when no join was sent, so one assertion covers
        // both outcomes: blanks send nothing, and " ann " goes out trimmed as "ann".
        Assert.Equal(sent, (string?)k.F.LastSent("watchingModeJoin")?["data"]?["userName"]);
        Assert.Equal(sent != null, PreLoader.Inst!.IsShown);
        Assert.NotNull(SpectateUI.Inst);

        // Joining leaves the popup open; the arriving table closes it, here one where no seat is
        // the own (-1). The blank names take this path too, so the closing does not depend on a
        // sent request.
        k.F.Answer("GT", OnlineTableKit.Table28(OnlineTableKit.Seats(-1)));
        popup.closeScreen(); // a second close while it goes
        k.F.Step(0.6);
        Assert.Null(SpectateUI.Inst);
        Assert.True(popup.Node.IsDestroyed);
    }

    private static PlayerSearching Waiting(OnlineTableKit k)
    {
        PlayerSearching.Build(k.Table.Node);
        k.F.Step(0.6);
        return PlayerSearching.Inst!;
    }

    private static string[] Places(PlayerSearchRend?[] places) => places.Select(p => p!.NameText!.Content).ToArray();

    [Theory]
    [InlineData("solo", true)]
    [InlineData("normal", false)]
    public void The_waiting_popup_fills_the_places_of_the_seats_and_empties_a_leaving_one(string variant, bool solo)
    {
        using var k = new OnlineTableKit();
        // Three of the four places are taken, so the last must show the Searching text. Seat 1
        // carries markup in its name to prove that it is shown escaped and not rendered.
        var pi = new JsonArray(OnlineTableKit.Seat(0, own: true), OnlineTableKit.Seat(1, name: "<i>bo</i>"), OnlineTableKit.Seat(2));
        k.F.Answer("GT", OnlineTableKit.Table28(pi, edit: d => d["gameType"] = variant));
        k.F.Step(0.1);
        var ui = Waiting(k);

        Assert.Equal(solo, ui.soloPlayerObj!.Active);
        Assert.Equal(!solo, ui.partnerPlayerObj!.Active);
        // Assert.Same checks that players is the very array of the active layout and not a copy,
        // so filling a place through it changes the visible one.
        Assert.Same(solo ? ui.soloPlayers : ui.partnerPlayers, ui.players);
        Assert.Equal(new[] { "Player 0", "&lt;i&gt;bo&lt;/i&gt;", "Player 2", PlayerSearchRend.Searching }, Places(ui.players));

        k.F.Answer("leaveTable", new JsonObject { ["uid"] = "p1", ["si"] = 1, ["isComputer"] = 0 });
        Assert.Equal(PlayerSearchRend.Searching, ui.players[1]!.NameText!.Content);
        Assert.True(ui.players[1]!.SearchingObj!.Active);
    }

    [Fact]
    public void Leaving_from_the_waiting_popup_sends_one_leave_request_and_closes_it()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = Waiting(k);
        ui.onBtnClick("invite");
        Assert.Single(k.F.Sent("buddyListForWatch"));

        ui.onBtnClick("close");
        // The second click lands while the popup is still closing and must not send a second
        // leaveTable.
        ui.onBtnClick("close");
        Assert.Single(k.F.Sent("leaveTable"));
        Assert.True(PreLoader.Inst!.IsShown);
        k.F.Step(0.6);
        Assert.True(ui.Node.IsDestroyed);
        Assert.Null(PlayerSearching.Inst);
    }

    [Fact]
    public void The_round_countdown_closes_the_waiting_popup()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = Waiting(k);
        k.F.Answer("RTS", new JsonObject { ["Timer"] = 5 });
        k.F.Step(0.6);
        Assert.True(ui.Node.IsDestroyed);
        // Closing because the round starts must not take the player off the table, so no leave
        // request may go out.
        Assert.Empty(k.F.Sent("leaveTable"));
    }

    [Fact]
    public void The_avatar_reel_ends_on_the_first_avatar_and_jumps_back_on_the_frame_that_reaches_the_end()
    {
        using var k = new OnlineTableKit();
        // StartDelay is static and would leak into other tests, so it is kept here and put back in
        // the finally block even when an assertion fails. The fixed delay of 1 s puts the start
        // between the two steps below, at 0.5 and 1.1 s.
        var delay = SearchingMeterAnim.StartDelay;
        SearchingMeterAnim.StartDelay = () => 1f;
        try
        {
        var reel = k.Table.Node.CreateChild("Reel").Add(new SearchingMeterAnim
        {
            MeterObj = k.Table.Node.CreateChild("Strip"), speed = 10, startPos = 5, endPos = -15,
            render = new Prefab("Avatar", p => p.CreateChild("Avatar").Add(new Image(Color.White)).Node),
        });
        k.F.Step(0.5);
        Assert.False(reel.isStart);
        // The strip is filled before it starts to move. The avatars repeat in list order through
        // the modulo, and the last copy is the first avatar, on which the reel comes to rest.
        var copies = reel.MeterObj!.Children.Select(c => c.Get<Image>()!.Sprite).ToList();
        Assert.Equal(SearchingMeterAnim.Copies, copies.Count);
        Assert.Equal(k.F.GS.AvatarList[0], copies[^1]);
        Assert.All(copies, Assert.NotNull);
        var avatars = k.F.GS.AvatarList;
        Assert.Equal(Enumerable.Range(0, 24).Select(i => avatars[i % avatars.Length]), copies.Take(24));

        k.F.Step(0.6);
        Assert.True(reel.isStart);
        // Update is called by hand from a known position, 10 units a call: 5 goes to -5, the next
        // call reaches -15 and shows 5 in that same call, and the third gives -5 again. Disabling
        // the reel then returns the strip to startPos.
        reel.y = reel.startPos;
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            reel.Update();
            seen.Add(reel.MeterObj.LocalPosition.Y);
        }
        Assert.Equal(new[] { -5f, 5f, -5f }, seen); // -15 reached: back to the start
        reel.Enabled = false;
        Assert.Equal(5f, reel.MeterObj.LocalPosition.Y);
        }
        finally { SearchingMeterAnim.StartDelay = delay; }
    }

    // the own seat (-1: watching), the code the table names; the code box shown, the invitation opened
    [Theory]
    [InlineData(0, "123456", true, true)]
    [InlineData(-1, "", false, false)]   // a watcher of a private table is not given its code
    public void A_private_table_shows_its_code_and_invitation_to_its_seat_only(int ownSi, string code, bool box, bool invitation)
    {
        using var k = new OnlineTableKit();
        var pi = new JsonArray(OnlineTableKit.Seat(0, ownSi == 0));
        k.F.Answer("GT", OnlineTableKit.Table28(pi, edit: d => { d["ip"] = 1; d["privateTableCode"] = code; }));
        k.F.Step(1);
        // The text's parent is the box around the code, so the test looks at whether that box is
        // visible in the hierarchy and not at the text.
        Assert.Equal(box, k.Table.privateTableTxt!.Node.Parent!.ActiveInHierarchy);
        Assert.Equal(invitation, PlayerInvitation.Inst != null);
    }
}
