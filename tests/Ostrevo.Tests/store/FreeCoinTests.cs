/*
 * Follows the free coins bonus from its countdown to the credited balance, together with the daily
 * launch check and the free chips video popup. TimerController runs through the configured list of
 * seconds; when an entry ends the lobby button becomes ready, a tap sends collectBonus about a
 * second later, and the answer raises the balance and starts the next entry. The fixture's clock
 * is moved by f.Step, so the small extra fractions in the steps put a check just past a deadline.
 * InitTimer has to run after the lobby exists and its list is filled.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Tests.Lobby;
using Ostrevo.Tests.Practice;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Store;

[Collection(SceneCollection.Name)]
public class FreeCoinTests
{
    /// <summary>
    /// The times are seconds and go into the configuration while the lobby is being built;
    /// InitTimer then starts the first of them. The balance starts at 1500, which later sums rely
    /// on.
    /// </summary>
    static GameFixture Counting(params int[] times)
    {
        var f = InLobby(c => c.MAGIC_TIME.AddRange(times), chips: 1500);
        TimerController.Inst!.InitTimer();
        return f;
    }

    static string BonusText => DashboardUI.Inst!.bonus_txt!.PlainText;

    /// <summary>Counts down, taps, answers and waits for the next countdown.</summary>
    static void CollectOnce(GameFixture f, int seconds)
    {
        // The extra 0.05 s carries the clock just past the end of the countdown, where the label
        // changes to the collect text.
        f.Step(seconds + 0.05);
        Assert.Equal(DashboardUI.CollectCoinsText, BonusText);
        DashboardUI.Inst!.onCollectChip();
        // The request leaves about a second after the tap, so the answer may only be given after
        // this step.
        f.Step(1.05);
        f.Answer("collectBonus", new JsonObject { ["bonus"] = 100 });
        // The next countdown starts about three seconds after the answer, so callers can read its
        // first value on return.
        f.Step(3.05);
    }

    [Fact]
    public void The_countdowns_follow_the_list_and_start_again_after_its_last_entry()
    {
        using var f = Counting(60, 300);
        Assert.Equal("01:00", BonusText);
        f.Step(1.01);
        Assert.Equal("00:59", BonusText);

        // About one second of the 60 has already passed, so 59 remain. After the 300 entry the
        // list is used up and the label returns to 01:00.
        CollectOnce(f, 59);
        Assert.Equal("05:00", BonusText);
        Assert.False(DashboardUI.Inst!.BonusButton!.Interactable);
        CollectOnce(f, 300);
        Assert.Equal("01:00", BonusText);
        Assert.Equal(2, f.Sent("collectBonus").Count);
        // Two collects of 100 on top of 1500 give 1700.
        Assert.Equal(1700, f.GS._myDetail.chips);
    }

    [Fact]
    public void A_collect_asks_once_for_100_after_a_second_and_the_answer_counts_the_balance_up()
    {
        using var f = Counting(2);
        var lobby = DashboardUI.Inst!;
        f.Step(1);
        // The sound count is the probe for a tap that is ignored completely.
        int sounds = f.Audio().Played.Count;
        lobby.onCollectChip();   // still counting: nothing, not even a sound
        Assert.Equal(sounds, f.Audio().Played.Count);

        f.Step(1.05);
        Assert.True(lobby.isopen && lobby.BonusButton!.Interactable);
        lobby.onCollectChip();
        lobby.onCollectChip();
        Assert.True(PreLoader.Inst!.IsShown);
        // The two taps fall together: after 0.9 s nothing has been sent, and after 1.1 s there is
        // a single request, so the second tap was dropped.
        f.Step(0.9);
        Assert.Empty(f.Sent("collectBonus"));
        f.Step(0.2);
        Assert.Equal(100, (int)Data(Assert.Single(f.Sent("collectBonus")))["bonus"]!);
        f.Step(3);
        // the finished countdown did not make the bonus ready again while the request was out
        Assert.False(lobby.isopen);
        Assert.Single(f.Sent("collectBonus"));

        // The answer carries no bonus field, and the balance still rises by 100.
        f.Answer("collectBonus", new JsonObject());
        Assert.Equal(1600, f.GS._myDetail.chips);
        f.Step(1);
        // The stored balance changes at once, but the label counts up to it: after one second it
        // is still short of 1600, after 2.1 seconds it has arrived.
        Assert.NotEqual(GS.FormatNumber(1600), lobby._userChip!.PlainText);
        Assert.Contains(f.Host.Root.Descendants(), n => n.Name == "FlyingCoin");
        f.Step(1.1);
        Assert.Equal(GS.FormatNumber(1600), lobby._userChip!.PlainText);
        Assert.Contains(("100 added to your account.", 2), f.Toasts());
        f.Step(1);
        Assert.Equal("00:02", BonusText);
        // By the end of this step 1 + 1.1 + 1 + 0.3 = 3.4 s have passed since the answer, just
        // beyond the 3.3 s at which the last coin lands.
        f.Step(0.3);   // the last coin started 1.3 s after the first and flies for 2 s
        Assert.DoesNotContain(f.Host.Root.Descendants(), n => n.Name == "FlyingCoin");
    }

    [Fact]
    public void The_request_waits_while_the_link_is_not_usable()
    {
        using var f = Counting(0);
        f.Step(0.1);
        // This flag alone makes the link count as unusable. The tap is not lost meanwhile: once
        // the flag is cleared, the request leaves within 0.12 s without a new tap.
        f.GS.onceTry = true;
        DashboardUI.Inst!.onCollectChip();
        f.Step(5);
        Assert.Empty(f.Sent("collectBonus"));
        f.GS.onceTry = false;
        f.Step(0.12);
        Assert.Single(f.Sent("collectBonus"));
    }

    [Fact]
    public void An_entry_of_zero_is_ready_at_once_also_after_a_collect()
    {
        using var f = Counting(0);
        Assert.Equal(DashboardUI.CollectCoinsText, BonusText);
        CollectOnce(f, 0);
        Assert.True(DashboardUI.Inst!.isopen);
        Assert.True(DashboardUI.Inst.BonusButton!.Interactable);
    }

    [Fact]
    public void A_second_sign_in_leaves_the_running_countdown_and_an_empty_list_starts_none()
    {
        using var f = Counting(60);
        f.Step(10.05);
        // A restart would show 01:00. With 49.95 s left the label reads 00:50, so a started second
        // is shown as a whole one.
        TimerController.Inst!.InitTimer();
        Assert.Equal("00:50", BonusText);

        // The second lobby gets no times. The controller still counts as initialised, and the
        // button keeps its resting text instead of a countdown.
        using var g = InLobby();
        TimerController.Inst!.InitTimer();
        g.Step(5);
        Assert.True(TimerController.Inst.initlized);
        Assert.Equal("Free Coins", BonusText);
    }

    /// <summary>
    /// Hours appear only from 3600 seconds on. 90061 is 25 x 3600 + 61, which gives 25 hours, 1
    /// minute and 1 second.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(90061, "25:01:01")]   // a day or more shows all its hours
    public void Countdown_texts(int seconds, string text) =>
        Assert.Equal(text, TimerController.CountdownText(TimeSpan.FromSeconds(seconds)));

    [Theory]
    // stored launch (days before now; null: none; "x": unreadable), answer, stored afterwards (days before now)
    [InlineData(null, false, 0)]
    [InlineData("0", false, 0)]
    [InlineData("1", true, 0)]
    [InlineData("40", true, 0)]
    [InlineData("-1", false, -1)]   // a clock set back keeps the later date
    [InlineData("x", true, 0)]
    public void The_daily_check_answers_true_on_the_first_launch_of_a_new_day(string? storedDaysAgo, bool answer, int afterDaysAgo)
    {
        using var f = InLobby();
        var timer = TimerController.Inst!;
        var now = new DateTime(2025, 3, 10, 0, 30, 0);
        // The clock is fixed at half past midnight, so the result does not depend on when the
        // tests run.
        timer.Now = () => now;
        // A stored date is moved 20 hours on. For "1" that is 20:30 the evening before, only four
        // hours ago, and still a new day: calendar dates decide, not a span of 24 hours. For "0"
        // it lies later on the same day and must answer false.
        if (storedDaysAgo == "x") f.Prefs.SetString("LaunchDate", "not a date");
        else if (storedDaysAgo != null) f.Prefs.SetString("LaunchDate", TimerController.DateText(now.AddDays(-int.Parse(storedDaysAgo, CultureInfo.InvariantCulture)).AddHours(20)));
        else f.Prefs.DeleteKey("LaunchDate");

        Assert.Equal(answer, timer.IsResetDaily());
        var stored = DateTime.Parse(f.Prefs.GetString("LaunchDate"), CultureInfo.CurrentCulture);
        Assert.Equal(now.Date.AddDays(-afterDaysAgo), stored.Date);
    }

    [Fact]
    public void The_free_chips_video_asks_for_the_bonus_only_through_the_facades_reward()
    {
        using var f = InLobby();
        var lobby = DashboardUI.Inst!;
        var ads = AdsManager.Inst!;
        lobby.OnDashboardBtnClick("freechips");
        var popup = FreeChips.Inst!;
        // A single frame is enough to see the popup at its starting offset; it then slides to the
        // centre within the next 1.1 s.
        f.Host.Frame();
        Assert.Equal(FreeChips.SlideX, popup.popup!.Position.X, 1);
        f.Step(1.1);
        Assert.Equal(0, popup.popup.LocalPosition.X, 1);

        popup.OnBtnClick("freechip");
        Assert.Contains((FreeChips.NoVideoText, 3), f.Toasts());
        Assert.False(popup.isAdShow);

        ads.RewardReady = () => true;
        popup.OnBtnClick("freechip");
        Assert.True(popup.isAdShow);
        // Starting the video must earn nothing by itself; the request follows only after the
        // completion call below.
        f.Step(3);
        Assert.Empty(f.Sent("collectBonus"));
        ads.OnRewardedVideoCOMPLETE();
        f.Step(1.05);
        Assert.Equal(100, (int)Data(Assert.Single(f.Sent("collectBonus")))["bonus"]!);

        // the answer closes the popup; a started video means no interstitial
        int before = Interstitials;
        // The roll is set low, on the side where a close without a video brings an interstitial,
        // so the unchanged count comes from the video that was started.
        popup.Rng = new FixedRandom(0);
        f.Answer("collectBonus", new JsonObject { ["bonus"] = 100 });
        f.Step(0.5);
        Assert.Null(FreeChips.Inst);
        Assert.Equal(before, Interstitials);
        Assert.Equal(1100, f.GS._myDetail.chips);
    }

    /// <summary>
    /// The two rolls sit on either side of the limit: 4 still brings an interstitial, 5 no longer
    /// does.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void Closing_the_free_chips_popup_without_a_video_rolls_for_an_interstitial(int roll, int interstitials)
    {
        using var f = InLobby();
        DashboardUI.Inst!.OnDashboardBtnClick("freechips");
        var popup = FreeChips.Inst!;
        popup.Rng = new FixedRandom(roll);
        f.Step(1);
        int before = Interstitials;
        popup.OnBtnClick("close");
        // The popup survives the first 0.1 s of closing and must be gone after 0.3 s.
        f.Step(0.1);
        Assert.NotNull(FreeChips.Inst);
        f.Step(0.2);
        Assert.Null(FreeChips.Inst);
        Assert.Equal(interstitials, Interstitials - before);
    }
}
