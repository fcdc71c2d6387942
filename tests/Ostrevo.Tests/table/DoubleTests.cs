/*
 * Checks the offers made around bidding, double and single hand, and the notices that follow them.
 * Each test seats the player, feeds an offer such as "chooseDouble", then answers through a
 * button, lets the ring run out or sends the server's outcome. Team 0 holds seats 0 and 2, so the
 * own seat decides whether an offer opens a popup or only a message. The popups vanish within one
 * short step after a press, which is why many checks follow a step of 0.02 seconds.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>The double and single-hand offers, their outcomes and the marriage notice.</summary>
[Collection(GameSceneCollection.Name)]
public class DoubleTests
{
    private static List<string> Toasts(OnlineTableKit k) => ((FakeToast)k.F.Services.Toast).Shown.Select(t => t.Text).ToList();

    [Fact]
    public void An_offer_to_the_other_team_only_says_so()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // The own seat 0 is in team 0, so an offer to team 1 brings a toast but neither popup nor
        // ring.
        k.F.Answer("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 1 });
        k.F.Step(0.5);
        Assert.Equal(new[] { "Opponent team thinking for Double!" }, Toasts(k));
        Assert.Null(DoubleUI.Inst);
        Assert.DoesNotContain(k.Table.playersData, s => s.RingShown);
    }

    // doubleCount before, title, the level asked for
    [Theory]
    [InlineData(0, "DOUBLE", 2)]
    [InlineData(2, "DOUBLE 4X", 4)]
    public void The_double_popup_asks_for_the_next_level_and_goes_at_once(int count, string title, int asked)
    {
        using var k = new OnlineTableKit();
        k.Seated(2);
        // Sets the level already reached, from which the popup works out the next one: 0 asks for
        // 2, and 2 asks for 4.
        k.F.GS._tableInfo.doubleCount = count;
        k.F.Answer("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 0 });
        k.F.Step(0.5);
        var ui = DoubleUI.Inst!;
        Assert.Equal(title, ui.doubleNameTxt!.Content);
        Assert.True(k.SeatOf(2).RingShown);

        k.Host.Click(k.Host.FindNamed("Double")!);
        Assert.Equal(asked, (int)Assert.Single(k.F.Sent("setDouble"))["data"]!["double"]!);
        k.F.Step(0.02);
        Assert.Null(DoubleUI.Inst);
        Assert.True(k.SeatOf(2).RingShown); // the rings wait for the server's answer
    }

    [Fact]
    public void Pass_clears_every_ring_and_sends_zero()
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 0 });
        k.F.Step(0.5);
        DoubleUI.Inst!.onClick("pass");
        k.F.Step(0.02);
        Assert.Equal(0, (int)Assert.Single(k.F.Sent("setDouble"))["data"]!["double"]!);
        // Unlike a double, whose rings stay until the server answers, a pass clears the rings
        // straight away.
        Assert.DoesNotContain(k.Table.playersData, s => s.RingShown);
        Assert.Null(DoubleUI.Inst);
    }

    // restored "Timer" (SDT 10), seconds after which the popup is gone (null: it never opens)
    [Theory]
    [InlineData(10f, 9.5)]
    [InlineData(5f, 4.5)]
    [InlineData(2f, null)]
    public void Decision_popups_close_themselves_past_nine_tenths_of_the_ring_and_send_nothing(float timer, double? goneAfter)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        // Both popups run through the same timing at one table, one after the other; the first
        // must be gone before the second is offered.
        foreach (var (en, data) in new[] { ("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 0 }), ("chooseSingleHand", new JsonObject { ["si"] = 0 }) })
        {
            // Called on the table directly because the remaining time is passed as an argument
            // beside the message data.
            if (en == "chooseDouble") k.Table.chooseDouble(data, timer);
            else k.Table.chooseSingleHand(data, timer);
            k.F.Step(0.5);
            bool open = en == "chooseDouble" ? DoubleUI.Inst != null : ChooseSingleHandedUI.Inst != null;
            Assert.Equal(goneAfter != null, open);
            Assert.True(k.SeatOf(0).RingShown);
            // With 2 seconds left the ring runs but no popup has opened, so there is no closing to
            // time.
            if (goneAfter == null) continue;
            // Lands just before the limit. For a timer of 10 the total is 0.5 + 8.2 = 8.7 seconds,
            // 0.87 of the ring; for a timer of 5 it is 3.7 seconds on top of the half already
            // gone, again 0.87.
            k.F.Step(goneAfter.Value - 1.3);
            Assert.NotNull(en == "chooseDouble" ? DoubleUI.Inst : ChooseSingleHandedUI.Inst);
            // Another 1.2 seconds brings both cases to 0.99 of the ring, past the nine tenths at
            // which the popup closes.
            k.F.Step(1.2);
            Assert.Null(DoubleUI.Inst);
            Assert.Null(ChooseSingleHandedUI.Inst);
        }
        Assert.Empty(k.F.Sent("setDouble"));
        Assert.Empty(k.F.Sent("setSingleHand"));
    }

    // server count, panel text, notice picture, notice line
    [Theory]
    [InlineData(2, 1, "x2", 0, "&lt;i&gt;Ann&lt;/i&gt; Challenged With Double(2x)")]
    [InlineData(4, 0, "x4", 1, "You've Challenged (4x)")]
    public void A_declared_double_shows_its_level_and_a_notice(int count, int si, string level, int picture, string line)
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        pi[1]!["name"] = "<i>Ann</i>";
        k.F.Answer("GT", Table28(pi));
        k.F.Answer("chooseDouble", new JsonObject { ["ChooseDoubleTeamIndex"] = 0 });
        k.F.Step(0.5);
        // Comes while the popup is still open and unanswered: the declared double has to close it
        // and clear the rings, whichever seat declared.
        k.F.Answer("setDouble", new JsonObject { ["si"] = si, ["doubleCount"] = count });
        k.F.Step(0.02);

        Assert.Null(DoubleUI.Inst);
        Assert.DoesNotContain(k.Table.playersData, s => s.RingShown);
        Assert.Equal(level, k.Table.normalRoundTxt!.Content);
        Assert.True(k.Table.normalRoundTxt.Node.Parent!.Active);
        var hint = k.Host.FindNamed("DoubleHintUI")!.Get<DoubleHintUI>()!;
        Assert.Equal(line, hint.challenger!.Content);
        // The picture follows the level: entry 0 for 2x, entry 1 for 4x.
        Assert.Equal(hint.doubleImg[picture], hint.doublesheild!.Color);
    }

    [Theory]
    [InlineData("singlehand", true)]
    [InlineData("no", false)]
    public void Only_the_single_hand_button_accepts(string key, bool accepted)
    {
        using var k = new OnlineTableKit();
        k.Seated(0);
        k.F.Answer("chooseSingleHand", new JsonObject { ["si"] = 0 });
        k.F.Step(0.5);
        ChooseSingleHandedUI.Inst!.onClick(key);
        k.F.Step(0.02);
        // Declining also sends an answer, with false, whereas letting the ring run out sends
        // nothing.
        Assert.Equal(accepted, (bool)Assert.Single(k.F.Sent("setSingleHand"))["data"]!["singleHand"]!);
        Assert.Null(ChooseSingleHandedUI.Inst);
    }

    [Fact]
    public void Another_seats_single_hand_choice_is_shown_and_its_outcome_dims_the_partner_who_sits_out()
    {
        using var k = new OnlineTableKit();
        var pi = Seats(0);
        pi[1]!["name"] = "<b>Lee</b>";
        k.F.Answer("GT", Table28(pi));
        // The choice belongs to seat 1, so the own player gets a waiting line instead of the
        // popup.
        k.F.Answer("chooseSingleHand", new JsonObject { ["si"] = 1 });
        Assert.Equal("&lt;b&gt;Lee&lt;/b&gt;'s Choosing single hand option...", k.Table.WaitingText);
        Assert.Null(ChooseSingleHandedUI.Inst);

        k.F.Answer("setSingleHand", new JsonObject { ["singleHand"] = true, ["sidedSi"] = 3, ["singleHandchallengerSi"] = 1 });
        Assert.Equal("", k.Table.WaitingText);
        Assert.Equal("Challeged by &lt;b&gt;Lee&lt;/b&gt;", k.Host.FindNamed("SingleHandHintUI")!.Get<SingleHandHintUI>()!.challenger!.Content);
        // sidedSi names the seat that sits out, here seat 3, the partner of challenger 1. Only its
        // background drops to half alpha; the challenger's stays at full.
        Assert.Equal(0.5f, k.SeatOf(3)._userBG!.Alpha);
        Assert.Equal(1f, k.SeatOf(1)._userBG!.Alpha);
    }

    [Fact]
    public void A_restored_single_hand_and_double_show_the_waiting_line_and_level_without_notices()
    {
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(Seats(0), "RoundStarted", d =>
        {
            // The restored table spells the field sidedSI, while the live "setSingleHand" message
            // uses sidedSi; both lead to the dimmed seat.
            d["sidedSI"] = 2; d["singleHandchallengerSi"] = 0; d["doubleCount"] = 4; d["tos"] = 1; d["Timer"] = 20;
        }));
        k.F.Step(0.1);
        Assert.Equal(0.5f, k.SeatOf(2)._userBG!.Alpha);
        Assert.Equal("x4", k.Table.normalRoundTxt!.Content);
        // The level and the dimmed seat are lasting state and come back, but the notices announce
        // a moment that has passed and must not replay.
        Assert.Null(k.Host.FindNamed("SingleHandHintUI"));
        Assert.Null(k.Host.FindNamed("DoubleHintUI"));
    }

    [Fact]
    public void A_marriage_with_a_card_play_shows_the_lowered_bid()
    {
        using var k = new OnlineTableKit();
        k.Seated(0, "29Cards");
        // The marriage travels inside an ordinary card play, with the lowered bid nested in
        // marriedData.
        k.F.Answer("throwCard", new JsonObject { ["si"] = 1, ["card"] = "k-13", ["isMarried"] = true, ["marriedData"] = new JsonObject { ["updatedBid"] = 20 } });
        Assert.Equal("Bid Reduced to 20", k.Host.FindNamed("MarriageUI")!.Get<MarriageUI>()!.updatedBid!.Content);
        Assert.True(k.F.GS._tableInfo.isMarried);
        // Steps just beyond the notice's own display time, so the test keeps holding if that
        // constant changes.
        k.F.Step(TableNotice.ShowSeconds + 0.1);
        Assert.Null(k.Host.FindNamed("MarriageUI"));
    }
}
