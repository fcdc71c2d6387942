/*
 * Feeds server answers by event name into a running game scene and checks what they change: the
 * balance, the current screen, popups, toasts, dialogs, preferences and sound. Each test makes its
 * scene with Ready, sets the state it needs, sends answers and then compares; the using
 * declaration disposes the scene at the end. Answers whose data is a list go through
 * AnswerEnvelope with the whole envelope written out. The screens are reached through static Inst
 * members, so the class sits in the game scene collection, whose tests xUnit does not run in
 * parallel with each other.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using static Ostrevo.Tests.Core.DispatcherKit;

namespace Ostrevo.Tests.Core;

/// <summary>The cases of the balance, purchases, bonuses, lobby lists and the table's road back to the lobby.</summary>
[Collection(GameSceneCollection.Name)]
public class DispatcherCasesTests
{
    /// <summary>
    /// The row of nine billion needs a 64-bit balance. "12x" shows that leading digits are not
    /// taken from a text that is not a number as a whole.
    /// </summary>
    public static TheoryData<string, JsonNode?, long> Balances => new()
    {
        // event, "chips" (null: missing), balance after (from 300)
        { "UC", 500, 500 },
        { "UC", null, 300 },
        { "UC", "abc", 300 },
        { "UC", 9_000_000_000L, 9_000_000_000L },
        { "leaveTable", 1200, 1200 },
        { "leaveTable", null, 300 },
        { "leaveTable", "12x", 300 },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_balance_answer_without_a_readable_amount_keeps_the_balance(string en, JsonNode? chips, long after)
    {
        using var f = Ready(UIState.Play);
        f.GS._myDetail._id = "p1";
        f.GS._myDetail.chips = 300;
        // The uid equals the player's own id, because a leaveTable for another seat does not take
        // this player to the lobby.
        var data = new JsonObject { ["uid"] = "p1" };
        // A JsonNode can have only one parent, and adding one that already has a parent throws.
        // The clone leaves the row's own node free.
        if (chips != null) data["chips"] = chips.DeepClone();
        f.Answer(en, data);
        Assert.Equal(after, f.GS._myDetail.chips);
        Assert.Equal(GS.FormatNumber(after), DashboardUI.Inst!._userChip!.Content);
    }

    [Fact]
    public void Leaving_the_table_opens_the_lobby_for_the_own_seat_only()
    {
        using var f = Ready(UIState.Play);
        f.GS._myDetail._id = "p1";
        f.GS.isMusic = false;
        // Opened only so that the later check can show that leaving the table closes it.
        AlertUI.Inst!.InitAlert("Are you sure?");

        // Another player's leave is handed on to the table screen, and this player stays in the
        // game.
        f.Answer("leaveTable", new JsonObject { ["uid"] = "p2", ["chips"] = 10 });
        Assert.Equal(UIState.Play, f.GS.currentState);
        Assert.Equal("leaveTable", PlayUI.Inst!.Received.Last().En);

        f.Answer("leaveTable", new JsonObject { ["uid"] = "p1", ["chips"] = 1200 });
        Assert.Equal(UIState.Dashboard, f.GS.currentState);
        Assert.False(AlertUI.Inst.IsOpen);
        Assert.True(f.Audio().MusicMuted);
        Assert.Null(f.Audio().Music);

        // Goes back to the table for the second way out. leaveRoom opens the lobby without a uid,
        // and without chips it leaves the balance at the 1200 set before.
        GS.OpenScreenUI("PlayUI");
        f.Answer("leaveRoom", new JsonObject());
        Assert.Equal(UIState.Dashboard, f.GS.currentState);
        Assert.Equal(1200, f.GS._myDetail.chips);
    }

    /// <summary>
    /// The last two rows buy the same chip pack, once without and once with a server message, to
    /// cover both texts of the alert.
    /// </summary>
    public static TheoryData<string, string?> Purchases => new()
    {
        { InAppManager.bonus_coin_sku_id, null },
        { InAppManager.remove_ads_sku_id, null },
        { "brivaneostrevopack3", null },
        { "brivaneostrevopack3", "20,000 chips added" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_verified_purchase_unlocks_the_wheel_removes_ads_or_celebrates_the_chips(string plan, string? message)
    {
        using var f = Ready();
        // The wheel belongs to the daily bonus popup, so the popup has to exist before
        // SpinWheel.Inst is read.
        f.GS.dailyBonus!.Instantiate(DashboardUI.Inst!.Node);
        var wheel = SpinWheel.Inst!;
        // Switched off first, so that finding it on afterwards can only be the answer's doing.
        wheel.spinBTN.Interactable = false;

        f.Answer("HP", new JsonObject { ["plan_id"] = plan, ["purchase_chips_index"] = 4 }, message: message);

        // A plan that matches neither id counts as a chip pack. The checks below run for all rows,
        // so each one also proves that the effects of the other kinds stay away.
        bool spin = plan == InAppManager.bonus_coin_sku_id, noAds = plan == InAppManager.remove_ads_sku_id;
        // The index is kept only for the wheel purchase; for the other plans it stays 0 although
        // the answer carries 4.
        Assert.Equal(spin ? 4 : 0, f.GS.purchase_chips_index);
        Assert.Equal(spin, wheel.spinBTN.Interactable);
        Assert.Equal(spin, f.Toasts().Contains((GS.SpinPurchasedText, 2)));
        Assert.Equal(noAds ? "NO" : "", f.Prefs.GetString("ADS"));
        Assert.Equal(noAds, f.Dialogs().Contains("Success: " + GS.AdsRemovedText));
        Assert.Equal(!spin && !noAds, AlertShown);
        // Without a message from the server the alert shows the text "Nil".
        if (AlertShown) Assert.Equal(message ?? "Nil", AlertText);
        Assert.Equal(!spin && !noAds, f.Audio().Played.Contains("chips"));
    }

    [Fact]
    public void The_wheel_purchase_without_the_bonus_popup_only_keeps_the_index()
    {
        using var f = Ready();
        f.Answer("HP", new JsonObject { ["plan_id"] = InAppManager.bonus_coin_sku_id, ["purchase_chips_index"] = 2 });
        // The index is stored even with no wheel to unlock, but the toast is left out.
        Assert.Equal(2, f.GS.purchase_chips_index);
        Assert.Empty(f.Toasts());
    }

    [Theory]
    [InlineData(false, null, 100)]
    [InlineData(false, 2500L, 2500)]
    [InlineData(true, null, 100)]
    [InlineData(true, 7_000_000_000L, 7_000_000_000L)]
    public void A_collected_bonus_is_credited_once_with_a_default_of_100(bool freeChipsOpen, long? bonus, long credited)
    {
        using var f = Ready();
        f.GS._myDetail.chips = 1000;
        var free = freeChipsOpen ? Popup<FreeChips>(f.Scene.Popups) : null;
        if (free != null) free.isAdShow = true; // its video was started: closing it shows no interstitial
        // Taken before the answer because the check below compares the difference, not the total.
        int interstitials = AdsManager.Inst!.InterstitialRequests;
        // Raised so that the check after the answer proves that collecting the bonus takes the
        // overlay down.
        PreLoader.Inst!.EnablePreloader(10, "");

        var data = new JsonObject();
        if (bonus != null) data["bonus"] = bonus;
        f.Answer("collectBonus", data);

        Assert.False(OverlayShown);
        Assert.Equal(1000 + credited, f.GS._myDetail.chips);
        Assert.Contains((credited + " added to your account.", 2), f.Toasts());
        // With the popup closed the answer itself requests one interstitial; with it open and its
        // video started, none is requested.
        Assert.Equal(freeChipsOpen ? 0 : 1, AdsManager.Inst.InterstitialRequests - interstitials);
        f.Step(3.5); // the lobby's balance counts up for 2 s
        Assert.Equal(GS.FormatNumber(1000 + credited), DashboardUI.Inst!._userChip!.Content);
        if (free != null) Assert.True(free.IsDestroyed);
    }

    [Fact]
    public void The_video_reward_of_the_daily_bonus_keeps_64_bits()
    {
        using var f = Ready();
        f.GS._myDetail.chips = 1;
        f.Answer("dailyBonusEarnRewards", new JsonObject { ["bonus"] = 5_000_000_000L }); // no popup: nothing
        Assert.Equal(1, f.GS._myDetail.chips);

        f.GS.dailyBonus!.Instantiate(DashboardUI.Inst!.Node);
        // With the popup open the same answer now counts: 1 + 5,000,000,000. The next one has no
        // bonus and adds the default of 100, which ends at 5,000,000,101.
        f.Answer("dailyBonusEarnRewards", new JsonObject { ["bonus"] = 5_000_000_000L });
        Assert.Equal(5_000_000_001L, f.GS._myDetail.chips);
        f.Answer("dailyBonusEarnRewards", new JsonObject());
        Assert.Equal(5_000_000_101L, f.GS._myDetail.chips);
    }

    [Fact]
    public void Toasts_of_the_profile_and_review_answers()
    {
        using var f = Ready();
        // A missing amount is announced as 1 chip.
        f.Answer("audioDepositChips", new JsonObject());
        f.Answer("audioDepositChips", new JsonObject { ["audioDepositChips"] = 25 });
        f.Answer("changeProfile", new JsonObject { ["pp"] = "uploads/p1.png" });
        f.Answer("userReview", new JsonObject());
        Assert.Equal(new[] { "1 chips deduct!", "25 chips deduct!", "Profile update successfully", "Thank you for rate us!" },
            f.Toasts().Select(t => t.Text));
        Assert.Equal("uploads/p1.png", f.GS._myDetail.profilePicUrl);
        Assert.Single(((FakeUrlOpener)f.Services.Urls).Opened, u => u.StartsWith("mailto:", StringComparison.Ordinal));
    }

    /// <summary>
    /// 25 is the last size that brings up the dialog, and an empty list is treated the same way.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(26, false)]
    [InlineData(0, true)]
    public void A_leaderboard_of_25_entries_or_fewer_only_says_so(int entries, bool dialog)
    {
        using var f = Ready();
        var list = new JsonArray(Enumerable.Range(0, entries).Select(i => (JsonNode?)new JsonObject { ["rank"] = i }).ToArray());
        f.AnswerEnvelope(new JsonObject { ["en"] = "leaderBoardWinRatio", ["status"] = "success", ["data"] = list });
        Assert.Equal(dialog, f.Dialogs().Contains("Alert: " + GS.LeaderboardTooSmallText));
    }

    [Fact]
    public void Store_shop_and_banner_lists()
    {
        using var f = Ready();
        // The bare 5 among the plans is not an object and is skipped, so two entries remain. The
        // next answer has no depositChips at all and empties the store list instead of keeping the
        // old one.
        f.Answer("buyChips", new JsonObject { ["depositChips"] = new JsonArray(new JsonObject { ["plan_id"] = "a" }, 5, new JsonObject { ["plan_id"] = "b" }) });
        Assert.Equal(new[] { "a", "b" }, f.GS.ChipsStoreData.Select(s => s.plan_id));
        f.Answer("buyChips", new JsonObject());
        Assert.Empty(f.GS.ChipsStoreData);

        var shop = Popup<ShopUI>(f.Scene.Popups);
        f.Answer("buyShopItem", new JsonObject());
        Assert.True(shop.IsDestroyed);

        var lobby = DashboardUI.Inst!;
        lobby.notificationList.Add(new JsonObject { ["n"] = "old" });
        f.Answer("winnerNotification", new JsonObject { ["n"] = "new" });
        // A list answer adds to the queue and does not replace it: both earlier notices are still
        // there afterwards.
        f.AnswerEnvelope(new JsonObject { ["en"] = "winnerNotificationList", ["status"] = "success", ["data"] = new JsonArray(new JsonObject { ["n"] = "a" }, new JsonObject { ["n"] = "b" }) });
        // the lobby is current, so the first notice shows at once and moves to the back of the queue
        Assert.Equal(new[] { "a", "b", "old", "new" }, lobby.notificationList.Select(e => (string?)e["n"]));
    }

    [Theory]
    [InlineData(UIState.Login, null)]
    [InlineData(UIState.Dashboard, "DashboardUI")]
    [InlineData(UIState.Play, "PlayUI")]
    public void A_profile_answer_opens_under_the_current_screen(UIState state, string? parent)
    {
        using var f = Ready(state);
        // A minimal prefab is enough, since only the node's parent is checked. For the login row
        // the expected null also covers the case that no profile was opened, because the lookup is
        // null-conditional.
        f.GS.profilePrefeb[1] = new Prefab("Profile", p => { var n = p.CreateChild("Profile"); n.Add(new ProfileUI()); return n; });
        f.Answer("userProfile", new JsonObject { ["_id"] = "p7", ["userName"] = "sam" });
        Assert.Equal(parent, ProfileUI.Inst?.Node.Parent?.Name);
    }

    [Fact]
    public void Friends_lists_open_or_refill_the_friends_popup()
    {
        using var f = Ready();
        f.AnswerEnvelope(new JsonObject { ["en"] = "buddyNotification", ["status"] = "success", ["data"] = new JsonArray(1) });
        var friends = Popup<BuddiesUI>(f.Scene.Popups);
        // The popup opened by the first answer is still open. The count is read from that same
        // instance, so a second popup opened beside it would leave the count at 1 and fail the
        // check.
        f.AnswerEnvelope(new JsonObject { ["en"] = "blockUserList", ["status"] = "success", ["data"] = new JsonArray(1, 2) });
        Assert.Equal(2, friends.Shown!.Count);
        f.Answer("buddyNotification", new JsonObject()); // not a list: counts as an empty one
        Assert.Empty(friends.Shown!);
    }
}
