/*
 * Handles the server's answers about purchases, bonuses, the chip store and the shop, as cases in
 * the table that HandleAnswer looks up. OnPurchaseVerified picks its follow-up by plan id, and
 * OnBonusCollected by which screen is open. The amounts come from the answer, and the screens are
 * reached through their Inst, which may be null when they are closed.
 */
using System.Globalization;

namespace Ostrevo.Core;

// Answers about chips and goods: verified purchases, bonuses, the chip store and the merchandise shop.
public partial class GS
{
    public const string SpinPurchasedText = "Your purchase was successfully! Now you able to spin.";
    public const string AdsRemovedText = "Ads Succesfully remove from the game. Enjoy Ads free version.!";

    private void AddEconomyCases(Dictionary<string, Action<ServerAnswer>> cases)
    {
        cases["HP"] = OnPurchaseVerified;
        cases["collectBonus"] = OnBonusCollected;
        cases["dailyBonusEarnRewards"] = a =>
        {
            long bonus = checkLONGParseAndGetValue(a.Obj, "bonus", 100L);
            if (DashboardUI.Inst != null && DailyBonusUI.Inst is { } popup) popup.earnRewardedCoinsResponse(bonus);
        };
        // The stored offers are replaced as a whole by each answer.
        cases["buyChips"] = a => ChipsStoreData = StoreDetail.ListFrom(GetJsonArray(a.Obj, "depositChips"));
        cases["buyShopItem"] = _ => ShopUI.Inst?.Node.Destroy();
        // A missing list still opens the shop, with nothing in it.
        cases["shopList"] = a => DashboardUI.Inst?.openShop(GetJsonArray(a.Obj, "shopDetails") ?? new());
    }

    /// <summary>"HP": a purchase the server verified (the wheel spin, ads removal or a chip pack).</summary>
    private void OnPurchaseVerified(ServerAnswer a)
    {
        string plan = checkSTRINGParseAndGetValue(a.Obj, "plan_id", "");
        if (plan == InAppManager.bonus_coin_sku_id)
        {
            // The index is kept even when the popup is closed; only the toast and the spin button
            // need it open.
            purchase_chips_index = checkINTParseAndGetValue(a.Obj, "purchase_chips_index", 0);
            if (DailyBonusUI.Inst is { } popup)
            {
                ShowToastMsg(SpinPurchasedText, 2);
                if (SpinWheel.Inst is { } wheel) wheel.spinBTN.Interactable = true;
                popup.DisableMoreOptions();
            }
        }
        else if (plan == InAppManager.remove_ads_sku_id)
        {
            InAppManager.StoreAdsRemoved();
            OnDialogInfo("Success", AdsRemovedText, "Close");
        }
        else
        {
            // Any other plan id counts as a chip pack. The balance is not changed here; the lobby
            // only redraws the one it holds.
            AlertUI.Inst?.InitAlert(a.Message);
            DashboardUI.Inst?.DashboardDataUI();
            ChipBurst(150);
            PlaySFX(3);
        }
    }

    /// <summary>"collectBonus": the timed free coins or the video bonus were granted.</summary>
    private void OnBonusCollected(ServerAnswer a)
    {
        // Hides the overlay even during a rejoin, when HandleAnswer leaves it up.
        PreLoader.Inst?.DisablePreloader();
        long bonus = checkLONGParseAndGetValue(a.Obj, "bonus", 100L);
        var lobby = DashboardUI.Inst;
        if (lobby != null && global::Ostrevo.Store.FreeChips.Inst == null)
        {
            // This branch passes the amount to the lobby's animation and does not add it to
            // _myDetail.chips itself, unlike the branch below.
            lobby.CoinAnimations(bonus, lobby._bonuspath.ToList());
            // The lobby is looked up again after the 3 seconds because it may have closed by then.
            Invoke("ChangeStoreChipFade", 3f, () => DashboardUI.Inst?.ChangeStoreChipFade());
            ChipBurst(100);
            PlaySFX(3);
            AdsManager.Inst?.showInterstitialAd();
        }
        else
        {
            global::Ostrevo.Store.FreeChips.Inst?.onClosePopup();
            ChipBurst(100);
            PlaySFX(3);
            // AddChips stops at the limit: 100 added to long.MaxValue - 50 gives long.MaxValue,
            // not a negative balance.
            _myDetail.chips = AddChips(_myDetail.chips, bonus);
            // The lobby can be null in this branch, in which case only the stored balance changes.
            if (lobby?._userChip is { } chipText) chipText.Content = FormatNumber(_myDetail.chips);
        }
        ShowToastMsg(bonus.ToString(CultureInfo.InvariantCulture) + " added to your account.", 2);
    }
}
