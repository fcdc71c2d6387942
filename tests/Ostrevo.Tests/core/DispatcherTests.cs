/*
 * Sends single answers to the game's dispatcher and checks what they change in the player's data,
 * the screens and the alert. A test gets its fixture from Ready, on a chosen screen where that
 * matters, sends through f.Answer or as a whole envelope through f.AnswerEnvelope, and reads the
 * outcome from the fixture and from static instances such as PlayUI.Inst and PreLoader.Inst. Those
 * instances and the event GS.OnOpenUI outlive a single call, so the class runs in the game scene
 * collection and a handler added by a test has to be removed again.
 */
using System.Text.Json.Nodes;
using static Ostrevo.Tests.Core.DispatcherKit;

namespace Ostrevo.Tests.Core;

/// <summary>The preamble every answer runs, the failure rule and the lookup of cases.</summary>
[Collection(GameSceneCollection.Name)]
public class DispatcherTests
{
    /// <summary>
    /// Columns are the case name, the envelope, whether it counts as failed, and the alert text
    /// expected. A missing status fails just as "error" does, while "Error", an empty string and
    /// null do not. A missing message shows as "Nil", but an empty one stays empty.
    /// </summary>
    public static TheoryData<string, string, bool, string> Envelopes => new()
    {
        { "no status", """{"en":"UC","data":{"chips":500}}""", true, "Nil" },
        { "error with message", """{"en":"UC","status":"error","message":"Try later","data":{"chips":500}}""", true, "Try later" },
        { "error without message", """{"en":"UC","status":"error","data":{"chips":500}}""", true, "Nil" },
        { "error with empty message", """{"en":"UC","status":"error","message":"","data":{"chips":500}}""", true, "" },
        { "capital Error", """{"en":"UC","status":"Error","message":"x","data":{"chips":500}}""", false, "" },
        { "empty status", """{"en":"UC","status":"","data":{"chips":500}}""", false, "" },
        { "null status", """{"en":"UC","status":null,"data":{"chips":500}}""", false, "" },
        { "success", """{"en":"UC","status":"success","message":"ok","data":{"chips":500}}""", false, "" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Every_answer_closes_the_payment_form_and_hides_the_overlay_and_a_failure_only_alerts(
        string name, string json, bool failed, string alert)
    {
        using var f = Ready();
        // The balance starts at 100 and each envelope carries 500, so the final balance tells
        // whether the case itself ran after the preamble.
        f.GS._myDetail.chips = 100;
        var payment = Popup<PaymentCheckout>(f.Scene.Popups);
        PreLoader.Inst!.EnablePreloader(10, "");

        f.AnswerEnvelope(Parse(json));

        Assert.Equal(System.Numerics.Vector2.Zero, payment.Node.Scale);
        Assert.False(OverlayShown);
        Assert.Equal(failed, AlertShown);
        if (failed) Assert.Equal(alert, AlertText);
        Assert.Equal(failed ? 100 : 500, f.GS._myDetail.chips);
    }

    [Fact]
    public void A_failed_table_answer_clears_the_table_and_opens_the_lobby_before_the_alert()
    {
        using var f = Ready(UIState.Play);
        // A seat is put in by hand so that the empty list asserted below proves a clearing and not
        // a table that was never filled.
        PlayUI.Inst!.playersData.Add(PlayUI.Inst.Node.CreateChild("Seat").Add(new SPlayer()));

        f.Answer("GT", new JsonObject(), status: "error", message: "Table is full");

        Assert.Empty(PlayUI.Inst.playersData);
        Assert.Empty(PlayUI.Inst.Received);
        Assert.Equal(UIState.Dashboard, f.GS.currentState);
        Assert.True(AlertShown);
        Assert.Equal("Table is full", AlertText);
    }

    [Fact]
    public void A_failed_sign_in_changes_nothing_of_the_player()
    {
        using var f = Ready(UIState.Login);
        // The failed answer carries full player data, so an _id that is still empty shows that the
        // status stopped it before the data was applied.
        f.Answer("GAME_LOGIN", Player(), status: "error", message: "Banned");
        Assert.Equal("", f.GS._myDetail._id);
        Assert.Equal(UIState.Login, f.GS.currentState);
        Assert.Equal("Banned", AlertText);
    }

    [Fact]
    public void Exactly_the_54_event_names_have_cases_and_other_names_only_run_the_preamble()
    {
        using var f = Ready();
        string[] expected =
        {
            "GAME_LOGIN", "multiLogin", "userLogout", "MMOF", "tableList", "UC", "UMP", "changeProfile",
            "audioDepositChips", "userReview", "HP", "collectBonus", "dailyBonusEarnRewards", "buyChips",
            "buyShopItem", "shopList", "leaderBoard", "leaderBoardWinRatio", "buddyList", "blockUserList",
            "buddyNotification", "userProfile", "winnerNotification", "winnerNotificationList",
            "GT", "JT", "RTS", "CBV", "SDC", "BTS", "selectedBid", "mirrorBid", "TTS", "selectedTrump", "openTrump",
            "UTS", "throwCard", "handWon", "chooseDouble", "setDouble", "chooseSingleHand", "setSingleHand",
            "roundResult", "soloroundResult", "userWinner", "leaveTable", "leaveRoom", "addBuddyReq",
            "inviteWatchingModeUser", "playingReqForWatchUser", "sendCustomMsg", "sendMsg", "buddyListForWatch",
            "WatchingModeUserList",
        };
        Assert.Equal(54, expected.Length);
        // Both sides are sorted ordinally, so the order of registration does not matter, but a
        // missing, extra or doubled name fails.
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), f.GS.HandledEvents.OrderBy(s => s, StringComparer.Ordinal));

        // Each answer below offers 1 chip, so a balance still at 7 shows that no case took it. The
        // name "uc" checks that the lookup respects letter case.
        f.GS._myDetail.chips = 7;
        foreach (var en in new[] { "uc", "RJT", "", "Unknown" }) f.Answer(en, new JsonObject { ["chips"] = 1 });
        Assert.Equal(7, f.GS._myDetail.chips);
        Assert.False(AlertShown);
        Assert.Equal(0, f.GS.FailedAnswers);
    }

    [Fact]
    public void A_case_that_throws_loses_only_its_own_answer()
    {
        using var f = Ready(UIState.Login);
        Action<string> broken = _ => throw new InvalidOperationException("screen broke");
        // The event is static: without the removal in the finally block this throwing handler
        // would also hit later tests that open a screen.
        GS.OnOpenUI += broken;
        try
        {
            f.Answer("GAME_LOGIN", Player());
        }
        finally
        {
            GS.OnOpenUI -= broken;
        }
        Assert.Equal(1, f.GS.FailedAnswers);
        Assert.True(f.Log.Contains("answer \"GAME_LOGIN\" not handled: InvalidOperationException"));

        f.Answer("UC", new JsonObject { ["chips"] = 42 });
        Assert.Equal(42, f.GS._myDetail.chips);
        // The exception was counted and logged by the dispatcher, so it must not turn up among the
        // runtime's errors as well.
        Assert.Empty(f.Host.Runtime.Errors);
    }
}
