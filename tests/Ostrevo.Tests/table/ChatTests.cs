/*
 * Exercises the two chat panels of a seated table: the custom chat, which keeps a list of bubbles
 * and an unread badge, and the table chat, which sends one line and closes. Outgoing text is read
 * from the requests the fixture recorded, and incoming text is fed in as "sendCustomMsg" answers.
 * A sent message makes no bubble by itself, so tests have to answer with it before they look for
 * one.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;

namespace Ostrevo.Tests.Table;

/// <summary>The table's two chat panels.</summary>
[Collection(GameSceneCollection.Name)]
public class ChatTests
{
    /// <summary>
    /// Goes through the table's own button and then waits 0.6 seconds for the opening animation, so
    /// callers get a panel that is fully open.
    /// </summary>
    private static CustomChatUI OpenCustom(OnlineTableKit k)
    {
        k.Table.OnUIClick("customChat");
        k.F.Step(0.6);
        return CustomChatUI.Inst!;
    }

    /// <summary>
    /// Defaults to a message from another player with an empty time, which yields a bubble without
    /// an age line.
    /// </summary>
    private static JsonObject Msg(string msg, string from = "p1", string time = "") =>
        new() { ["userId"] = from, ["msg"] = msg, ["time"] = time, ["pp"] = "" };

    /// <summary>
    /// The bubble's node name tells the side, MeChat or OppoChat, and its second child holds the
    /// text.
    /// </summary>
    private static List<string> Bubbles(CustomChatUI ui) =>
        ui.container!.Children.Select(b => b.Name + ":" + b.GetChild(1).Get<Text>()!.Content).ToList();

    [Fact]
    public void Typed_text_is_sent_with_line_breaks_as_blanks_and_shown_only_when_it_comes_back()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = OpenCustom(k);
        ui.chatInputField!.TextValue = "hello\nall";
        ui.OnUIBtnClick("onChatSend");
        ui.OnUIBtnClick("onChatSend"); // the input is empty now

        Assert.Equal("hello all", (string?)Assert.Single(k.F.Sent("sendCustomMsg"))["data"]!["msg"]);
        Assert.Empty(ui.container!.Children);
        k.F.Answer("sendCustomMsg", Msg("hello all", OnlineTableKit.Me));
        k.F.Answer("sendCustomMsg", Msg("<color=red>hi</color>"));
        // Only blanks: this third answer must add no bubble, so two are expected below.
        k.F.Answer("sendCustomMsg", Msg("   "));
        Assert.Equal(new[] { "MeChat:hello all", "OppoChat:&lt;color=red&gt;hi&lt;/color&gt;" }, Bubbles(ui));
        Assert.Equal(Vector2.Zero, k.Table.customChatCount!.Node.Parent!.Parent!.Scale); // open: no badge
    }

    [Fact]
    public void Messages_while_closed_count_on_the_badge_and_opening_resets_it()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // Opened once and closed again so that the panel exists and can collect messages while it
        // is out of sight.
        var ui = OpenCustom(k);
        ui.OnUIBtnClick("close");
        k.F.Step(0.6);
        Assert.False(ui.IsOpen);

        for (int i = 0; i < 3; i++) k.F.Answer("sendCustomMsg", Msg("m" + i));
        var badge = k.Table.customChatCount!.Node.Parent!.Parent!;
        Assert.Equal("3", k.Table.customChatCount.Content);
        Assert.Equal(Vector2.One, badge.Scale);

        OpenCustom(k);
        Assert.Equal("0", k.Table.customChatCount.Content);
        Assert.Equal(Vector2.Zero, badge.Scale);
        // Resetting the badge leaves the messages themselves in the list.
        Assert.Equal(3, ui.container!.ChildCount);
    }

    [Fact]
    public void With_the_setting_off_nothing_arrives_and_a_timed_message_shows_its_age()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = OpenCustom(k);
        ui.OnUIBtnClick("chat");
        Assert.False(k.F.GS.isCustomChat);
        // Arrives while the setting is off and is dropped rather than held back: after the setting
        // is on again, only the later message is in the list.
        k.F.Answer("sendCustomMsg", Msg("missed"));
        ui.OnUIBtnClick("chat");
        string minuteAgo = DateTime.UtcNow.AddMinutes(-1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        k.F.Answer("sendCustomMsg", Msg("late", time: minuteAgo));

        var line = Assert.Single(Bubbles(ui));
        // The wording of the age is left unchecked; only its place, on a second line in small
        // italics, is fixed.
        Assert.StartsWith("OppoChat:late \n<size=10><i>", line);
        Assert.EndsWith("</i></size>", line);
    }

    [Fact]
    public void A_message_and_its_age_read_at_the_seat_names_size_and_each_bubble_is_as_tall_as_its_text()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        var ui = OpenCustom(k);
        string minuteAgo = DateTime.UtcNow.AddMinutes(-1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        k.F.Answer("sendCustomMsg", Msg("short", time: minuteAgo));
        // The long message sits between two short ones, so a bubble of fixed height would spill
        // its text or run into the next one.
        k.F.Answer("sendCustomMsg", Msg(string.Join(" ", Enumerable.Repeat("a much longer message", 8)), OnlineTableKit.Me, minuteAgo));
        k.F.Answer("sendCustomMsg", Msg("last", time: minuteAgo));
        k.F.Step(0.1);

        float names = k.SeatOf(0).playerNameTxt!.FontSize;
        var rows = ui.container!.Children.ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var text = rows[i].GetChild(1).Get<Text>()!;
            Assert.All(text.LaidOutWords(), w => Assert.True(w.Size >= names, "\"" + w.Word + "\" is drawn at " + w.Size));
            // Half a unit of slack absorbs rounding in the text layout.
            Assert.True(text.PreferredSize().Y <= text.Node.Height + 0.5f, "bubble " + i + " holds its text");
            Assert.True(rows[i].GetChild(0).Size.Y >= text.Node.Height, "the cloud of bubble " + i + " is behind all of its text");
            if (i > 0)
            {
                // Bounds are compared in world space, where Y grows downwards, so each bubble must
                // begin at or below the bottom of the one above.
                var above = Quad.FromRect(rows[i - 1].LocalRect, rows[i - 1].WorldMatrix).Bounds;
                var here = Quad.FromRect(rows[i].LocalRect, rows[i].WorldMatrix).Bounds;
                Assert.True(here.Y >= above.Bottom, "bubble " + i + " starts under the one before it");
            }
        }
        Assert.True(rows[1].Size.Y > rows[0].Size.Y, "the long message takes a taller bubble");
    }

    [Fact]
    public void The_table_chat_sends_and_closes_but_stays_open_on_an_empty_input()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.Table.OnUIClick("chat");
        k.F.Step(0.6);
        var ui = ChatUI.Inst!;
        ui.OnUIBtnClick("send");
        k.F.Step(0.6);
        // Full scale after the usual closing time means the empty send did not close the panel.
        Assert.Equal(Vector2.One, ui.Node.Scale);
        Assert.Empty(k.F.Sent("sendMsg"));

        ui.chatInputField!.TextValue = "well\nplayed";
        ui.OnUIBtnClick("send");
        k.F.Step(0.6);
        Assert.Equal("well played", (string?)Assert.Single(k.F.Sent("sendMsg"))["data"]!["msg"]);
        // A closed panel is scaled to zero but its node is still there to read.
        Assert.Equal(Vector2.Zero, ui.Node.Scale);
    }
}
