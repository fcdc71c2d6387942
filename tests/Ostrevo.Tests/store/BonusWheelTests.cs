/*
 * Exercises the daily bonus popup and its wheel in a lobby scene: the spin, collecting or
 * skipping, the video bonus, the paid extra spin and the drawn wheel face. Popup tests start from
 * Opened, which sets the bonus state and instantiates the popup, or from SignIn, which goes
 * through a server answer. Replaced random sources fix the number of turns, and stepped time
 * carries the wheel and the count-ups to known moments. The balance starts at 1000 chips unless a
 * sign-in names another, so expected values read as 1000 plus what was credited.
 */
using System.Text.Json.Nodes;
using Ostrevo.Tests.Lobby;
using Ostrevo.Tests.Practice;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Store;

[Collection(SceneCollection.Name)]
public class BonusWheelTests
{
    /// <summary>
    /// The last prize lies beyond the range of int, so amounts have to be carried as long. No
    /// amount occurs in both lists, so a credited sum tells which list paid it.
    /// </summary>
    static readonly long[] Daily = { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 5_000_000_000 };
    static readonly long[] Bought = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    /// <summary>The sign-in answer's bonus made the popup; it has opened.</summary>
    static (GameFixture f, DailyBonusUI popup, SpinWheel wheel) Opened(int bonusIndex, long total = 777)
    {
        var f = InLobby(c => { c.prize.AddRange(Daily); c.masterPrize.AddRange(Bought); });
        f.GS.isDailyBonus = true;
        f.GS.bonus_index = bonusIndex;
        f.GS.total_chips = total;
        f.GS.dailyBonus!.Instantiate(DashboardUI.Inst!.Node);
        f.Step(1.5);
        return (f, DailyBonusUI.Inst!, SpinWheel.Inst!);
    }

    /// <summary>
    /// The server's index k is not itself the sector that pays. The wheel comes to rest just under
    /// 5 degrees past 30 * (12 - k): for k = 3 that is about 275, which lies in sector 9, so
    /// Daily[9] = 1000 is credited. For k = 11 it is about 35, sector 1; for k = 0 and k = 12 it is
    /// about 5, sector 0.
    /// </summary>
    [Theory]
    // bonus index, whole turns drawn, sector the wheel stops in
    [InlineData(0, 20, 0)]
    [InlineData(3, 24, 9)]
    [InlineData(11, 22, 1)]
    [InlineData(12, 21, 0)]   // an index past the list still lands on a sector of the wheel
    public void The_spin_stops_in_the_sector_of_the_servers_index_and_credits_its_prize(int k, int turns, int sector)
    {
        var (f, _, wheel) = Opened(k);
        using var _f = f;
        Assert.Equal(new[] { "100", "200", "300" }, wheel.prizes_Text.Take(3).Select(t => t!.PlainText));
        wheel.Rng = new FixedRandom(turns);

        wheel.OnSpinBtnClick();
        Assert.False(wheel.spinBTN.Interactable);
        // A spin takes a quarter of a second per turn, so 20 turns last 5 s. The two steps look
        // 0.1 s before the end and 0.1 s after it.
        f.Step(turns / 4.0 - 0.1);
        Assert.True(wheel.IsTurning);
        f.Step(0.2);

        Assert.False(wheel.IsTurning);
        Assert.Equal(turns, wheel.randomTime);
        Assert.Equal(sector, wheel.index);
        // The rotation may be negative or many turns round; adding 360 between two remainders
        // brings it into one turn. The subtracted term is taken modulo 360 as well, so k = 0 gives
        // 0 rather than 360.
        Assert.InRange(((wheel.wheel!.Rotation % 360) + 360) % 360 - (30 * (12 - k) % 360), 4.9, 5.0);
        Assert.Equal(Daily[sector], wheel.prizeValue);
        Assert.Equal(1000 + Daily[sector], f.GS._myDetail.chips);
        Assert.Contains("wheel", f.Audio().Played);
    }

    /// <summary>
    /// A sector is 30 degrees wide and the angle counts within one turn: 275 / 30 is 9.17, so
    /// sector 9; 725 is 5 after two turns, sector 0; -5 is 355, sector 11. Multiples of 30 are the
    /// exception: 60 gives 0 and not 2, while 30.01 already gives 1. The landing offset of about 5
    /// degrees keeps a spin off those edges.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(15f, 0)]
    [InlineData(30f, 0)]
    [InlineData(30.01f, 1)]
    [InlineData(60f, 0)]
    [InlineData(275f, 9)]
    [InlineData(359.9f, 11)]
    [InlineData(725f, 0)]
    [InlineData(-5f, 11)]
    public void Sectors_are_read_from_the_angle_and_every_multiple_of_30_is_sector_0(float angle, int sector) =>
        Assert.Equal(sector, SpinWheel.SectorOf(angle));

    [Fact]
    public void Collect_is_usable_after_the_count_up_and_clears_the_flag_stores_the_day_and_closes()
    {
        var (f, popup, wheel) = Opened(3, total: 6_000_000_000);
        using var _f = f;
        wheel.Rng = new FixedRandom(20);
        popup.Rng = new FixedRandom(50);
        wheel.OnSpinBtnClick();
        f.Step(5.1 + 0.5 + 0.5 + 1);   // the turn, the collect panel, its start, half the count-up
        Assert.False(popup.collectBtn!.Interactable);
        f.Step(1.2);
        Assert.True(popup.collectBtn.Interactable);
        Assert.Equal(GS.FormatNumber(Daily[9]), popup.totalBonusTxt!.PlainText);
        Assert.True(f.Host.Root.Descendants().Count(n => n.Name == "FlyingCoin") <= CoinFlight.Coins);
        int sent = f.Link.Sent.Count;

        popup.OnDailyOptionsClick("collect");
        // The second press comes while the popup is still closing and must not add a second toast.
        popup.OnDailyOptionsClick("collect");

        Assert.False(f.GS.isDailyBonus);
        // The toast names total_chips, whereas the balance checked at the end rises by the prize
        // alone.
        Assert.Single(f.Toasts(), t => t == ("6000000000 added to your account.", 3));
        Assert.True(DateTime.TryParse(f.Prefs.GetString("LaunchDate"), out var day) && day.Date == DateTime.Today);
        Assert.Equal(sent, f.Link.Sent.Count); // the server granted the bonus at sign-in
        // The popup closes about 2 s after collect: it is still there at 1.9 s and gone at 2.1 s.
        f.Step(1.9);
        Assert.NotNull(DailyBonusUI.Inst);
        f.Step(0.2);
        Assert.Null(DailyBonusUI.Inst);
        Assert.Equal(1000 + Daily[9], f.GS._myDetail.chips);
    }

    [Fact]
    public void Skip_closes_at_once_and_the_next_sign_in_opens_the_wheel_again()
    {
        var (f, popup, _) = Opened(0);
        using var _f = f;
        popup.Rng = new FixedRandom(20);
        int before = Interstitials;
        popup.OnDailyOptionsClick("skip");
        Assert.Null(DailyBonusUI.Inst);
        Assert.True(f.GS.isDailyBonus);
        Assert.Equal(1, Interstitials - before);   // 20 is below 21
    }

    /// <summary>A sign-in answer with the balance it names, opening the wheel at index 0 when <paramref name="wheel"/>.</summary>
    static void SignIn(GameFixture f, long chips, bool wheel)
    {
        // With wheel false the answer has no "bonus" object and names only the balance. The wheel
        // can open even so, when an earlier one was skipped and not collected.
        var data = new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi", ["chips"] = chips };
        if (wheel) data["bonus"] = new JsonObject { ["total_chips"] = Daily[0], ["bonus_index"] = 0, ["day_bonus"] = 1 };
        f.Answer("GAME_LOGIN", data, token: "tk");
        f.Step(1.5);
    }

    static void SpinAndLand(GameFixture f)
    {
        var wheel = SpinWheel.Inst!;
        wheel.Rng = new FixedRandom(20);
        wheel.OnSpinBtnClick();
        // The 20 turns last 5 s and the prize is credited on landing, so the balance can be
        // checked as soon as this returns. The popup must already be open.
        f.Step(5.2);
        Assert.False(wheel.IsTurning);
    }

    /// <summary>
    /// Follows the balance through three sign-ins. At 1000, a skip without a spin credits the prize
    /// of 100, giving 1100. At 1100 with the same wheel, landing and skipping both leave 1100. At
    /// 2000 with a new bonus, landing gives 2100 and the skip after it leaves 2100.
    /// </summary>
    [Fact]
    public void The_daily_prize_reaches_the_balance_once_whether_the_wheel_lands_is_skipped_or_comes_back()
    {
        using var f = InLobby(c => { c.prize.AddRange(Daily); c.masterPrize.AddRange(Bought); });
        // the wheel's sign-in names the balance before the prize, which the server has granted
        SignIn(f, 1000, wheel: true);
        Assert.NotNull(DailyBonusUI.Inst);
        DailyBonusUI.Inst!.OnDailyOptionsClick("skip");
        Assert.Equal(1000 + Daily[0], f.GS._myDetail.chips);
        Assert.Equal(GS.FormatNumber(1000 + Daily[0]), DashboardUI.Inst!._userChip!.PlainText);

        // the next sign-in names the whole balance and shows the same wheel again: it lands and adds nothing
        SignIn(f, 1000 + Daily[0], wheel: false);
        Assert.NotNull(DailyBonusUI.Inst);
        SpinAndLand(f);
        Assert.Equal(Daily[0], SpinWheel.Inst!.prizeValue);
        Assert.Equal(1000 + Daily[0], f.GS._myDetail.chips);
        DailyBonusUI.Inst!.OnDailyOptionsClick("skip");
        Assert.Equal(1000 + Daily[0], f.GS._myDetail.chips);

        // a new day's wheel lands once, and a skip after landing adds nothing more
        SignIn(f, 2000, wheel: true);
        SpinAndLand(f);
        Assert.Equal(2000 + Daily[0], f.GS._myDetail.chips);
        DailyBonusUI.Inst!.OnDailyOptionsClick("skip");
        Assert.Equal(2000 + Daily[0], f.GS._myDetail.chips);
    }

    [Fact]
    public void The_video_bonus_is_asked_for_only_when_the_facade_hands_the_reward_over()
    {
        var (f, popup, wheel) = Opened(0);
        using var _f = f;
        var ads = AdsManager.Inst!;
        popup.OnDailyOptionsClick("watchAd");
        Assert.Contains((DailyBonusUI.NoVideoText, 3), f.Toasts());
        Assert.Null(ads.onRewardCompletCallback);

        ads.RewardReady = () => true;
        popup.OnDailyOptionsClick("watchAd");
        Assert.Equal(1, ads.RewardRequests);
        f.Step(1);
        Assert.Empty(f.Sent("dailyBonusEarnRewards"));   // a video nobody finished grants nothing

        ads.OnRewardedVideoCOMPLETE();
        // Completion is reported twice for one requested video: the second report must not send
        // another request.
        ads.OnRewardedVideoCOMPLETE();
        Assert.Single(f.Sent("dailyBonusEarnRewards"));

        f.Answer("dailyBonusEarnRewards", new JsonObject { ["bonus"] = 250 });
        Assert.Equal(1250, f.GS._myDetail.chips);
        Assert.False(popup.WatchAdBtn!.Active);
        Assert.True(popup.WatchAdBonus!.Active);
        f.Step(2.5);
        Assert.Equal("250", popup.watchAdBonusTxt!.PlainText);
    }

    [Fact]
    public void A_reward_arriving_after_the_popup_closed_sends_nothing()
    {
        var (f, popup, _) = Opened(0);
        using var _f = f;
        var ads = AdsManager.Inst!;
        ads.RewardReady = () => true;
        // The order matters: the video is requested while the popup is open, the popup closes, and
        // only then does the completion arrive.
        popup.OnDailyOptionsClick("watchAd");
        popup.OnDailyOptionsClick("skip");
        ads.OnRewardedVideoCOMPLETE();
        Assert.Empty(f.Sent("dailyBonusEarnRewards"));
    }

    [Fact]
    public void Without_the_paid_spin_pack_the_purchase_is_not_offered()
    {
        var (f, popup, _) = Opened(0);
        using var _f = f;
        f.PushPacks(Pack("brivaneostrevopack1", 100, 1));
        popup.OnDailyOptionsClick("purchase");
        Assert.Contains("Alert: " + DailyBonusUI.NoOfferText, f.Dialogs());
    }

    [Fact]
    public void A_bought_spin_runs_after_the_purchase_answer_and_credits_the_bought_prizes()
    {
        var (f, popup, wheel) = Opened(0);
        using var _f = f;
        f.Store(ScriptedPurchases.Outcome.Complete);
        f.PushPacks(Pack(InAppManager.bonus_coin_sku_id, 0, 0.99f));
        wheel.Rng = new FixedRandom(20);
        wheel.OnSpinBtnClick();
        f.Step(6);
        Assert.Equal(1000 + Daily[0], f.GS._myDetail.chips);

        popup.OnDailyOptionsClick("purchase");
        f.Step(1);
        Assert.Equal(InAppManager.bonus_coin_sku_id, (string)Data(f.LastSent("HP"))["PlanId"]!);
        // The purchase alone does not unlock the wheel. The server's "HP" answer does, and it
        // carries the index that the bought spin has to use.
        Assert.False(wheel.spinBTN.Interactable);
        f.Answer("HP", new JsonObject { ["plan_id"] = InAppManager.bonus_coin_sku_id, ["purchase_chips_index"] = 3 });
        Assert.True(wheel.spinBTN.Interactable);

        wheel.OnSpinBtnClick();
        f.Step(6);
        // Index 3 lands in sector 9 as on the daily wheel, but now Bought[9] = 10 is paid and that
        // sector's label shows it: 1000 + 100 + 10 = 1110.
        Assert.Equal(9, wheel.index);
        Assert.Equal(1000 + Daily[0] + Bought[9], f.GS._myDetail.chips);
        Assert.Equal("10", wheel.prizes_Text[9]!.PlainText);
        // the collect panel counts the new prize up on top of the first one
        f.Step(3.5);
        Assert.Equal(GS.FormatNumber(Bought[9]), popup.wheelBonusTxt!.PlainText);
        Assert.Equal(GS.FormatNumber(Daily[0] + Bought[9]), popup.totalBonusTxt!.PlainText);
    }

    [Fact]
    public void The_video_bonus_and_a_bought_spin_all_add_up_in_the_total()
    {
        var (f, popup, wheel) = Opened(3);
        using var _f = f;
        wheel.Rng = new FixedRandom(20);
        wheel.OnSpinBtnClick();
        f.Step(9);
        Assert.Equal(GS.FormatNumber(Daily[9]), popup.totalBonusTxt!.PlainText);
        // Hands the video reward to the popup directly, without an ad or a server answer. The
        // shown total grows from 1000 to 1250, and to 1251 after the bought spin in sector 0.
        popup.earnRewardedCoinsResponse(250);
        f.Step(2.5);
        Assert.Equal(GS.FormatNumber(Daily[9] + 250), popup.totalBonusTxt.PlainText);
        f.Answer("HP", new JsonObject { ["plan_id"] = InAppManager.bonus_coin_sku_id, ["purchase_chips_index"] = 0 });
        wheel.OnSpinBtnClick();
        f.Step(9);
        Assert.Equal(GS.FormatNumber(Daily[9] + 250 + Bought[0]), popup.totalBonusTxt.PlainText);
    }

    [Theory]
    // the store's price text, the server's paid-spin pack price (null: no such pack) → the price shown on "Spin again"
    [InlineData("Rs 85.00", 0.99f, "Rs 85.00")]
    [InlineData("", 0.99f, "$ 0.99")]
    [InlineData("", null, "")]
    public void The_paid_spin_shows_the_stores_price_or_else_the_packs_own(string storePrice, float? packPrice, string shown)
    {
        var (f, popup, wheel) = Opened(0);
        using var _f = f;
        var store = f.Store();
        store.Price(InAppManager.bonus_coin_sku_id, storePrice);
        if (packPrice is { } p) f.PushPacks(Pack(InAppManager.bonus_coin_sku_id, 0, p));
        wheel.Rng = new FixedRandom(20);
        wheel.OnSpinBtnClick();
        f.Step(6.5);
        Assert.Equal(shown, popup._freeSpinPriceTxt!.PlainText);
        Assert.Equal(1f, popup.options!.Get<Ostrevo.Engine.CanvasGroup>()!.Alpha, 2);
    }

    [Fact]
    public void The_face_alternates_two_colours_sector_by_sector_with_a_divider_between_each_two()
    {
        const int size = 400;
        var face = SpinWheel.DrawFace(size);
        // Turns an angle and a distance from the centre into a pixel of the square face, so that
        // the checks can probe it sector by sector.
        Ostrevo.Engine.Color At(float deg, float radius)
        {
            float a = deg * MathF.PI / 180f;
            return face.GetPixel((int)(size / 2f + radius * MathF.Cos(a)), (int)(size / 2f + radius * MathF.Sin(a)));
        }
        for (int i = 0; i < SpinWheel.Sectors; i++)
        {
            Assert.Equal(i % 2 == 0 ? SpinWheel.SectorA : SpinWheel.SectorB, At(SpinWheel.SectorMiddleDeg(i), 120));
            // the divider at the sector's edge, half way out
            Assert.Equal(SpinWheel.Divider, At(SpinWheel.SectorMiddleDeg(i) + 15f, 120));
        }
        Assert.Equal(SpinWheel.Divider, At(0, size / 2f - 2));   // the rim
    }
}
