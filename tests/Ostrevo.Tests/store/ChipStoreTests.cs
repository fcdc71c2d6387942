/*
 * Takes the chip store from pushed packs to the purchase report, with the platform store replaced
 * by a scripted provider. Packs pushed by the server become rows when the store opens; a row click
 * or InAppManager.PurchasePack starts a purchase, and a completed one ends as an HP message whose
 * fields are compared one by one. The outcomes are handed to ScriptedPurchases in advance, so a
 * test decides how a purchase ends. A test builds its lobby fixture first, because the Inst
 * singletons are read from the running scene, then acts and moves time on with f.Step before it
 * checks delayed effects.
 */
using System.Text.Json.Nodes;
using Ostrevo.Tests.Lobby;
using Ostrevo.Tests.Practice;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Store;

[Collection(SceneCollection.Name)]
public class ChipStoreTests
{
    [Fact]
    public void The_store_lists_the_pushed_packs_in_order_with_fallback_or_store_prices()
    {
        using var f = InLobby();
        // Only the second pack gets a price from the store, so its row must show that text as it
        // stands. The other two fall back to the pushed amount with two decimals: 4.99f gives "$
        // 4.99" and 2f gives "$ 2.00".
        f.Store().Price("brivaneostrevopack2", "₹ 99.00");
        f.PushPacks(Pack("brivaneostrevopack1", 1_500_000, 4.99f), Pack("brivaneostrevopack2", 25_000, 2f), Pack("brivaneostrevopack3", 10, 2f));

        DashboardUI.Inst!.OnDashboardBtnClick("store");
        // The scale is compared with exactly one below, so the opening animation has to be over by
        // then.
        f.Step(0.5);

        var store = StoreUI.Inst!;
        Assert.True(store.IsOpen);
        Assert.Equal(System.Numerics.Vector2.One, store.Node.Scale);
        var rows = store.Rows;
        Assert.Equal(new[] { "brivaneostrevopack1", "brivaneostrevopack2", "brivaneostrevopack3" }, rows.Select(r => r._skuName));
        Assert.Equal(new[] { "$ 4.99", "₹ 99.00", "$ 2.00" }, rows.Select(r => r.priceTxt!.PlainText));
        Assert.Equal("<size=16>" + GS.FormatNumber(1_500_000) + "</size> Coins", rows[0].coinTxt!.Content);
        Assert.Equal("<size=16>" + GS.FormatNumber(25_000) + "</size> Coins", rows[1].coinTxt!.Content);
        Assert.StartsWith("1.5", GS.FormatNumber(1_500_000));

        // a push while open changes the next opening only
        f.PushPacks(Pack("brivaneostrevopack4", 5, 1f));
        // Rows are built on opening, so the push leaves the three old ones alone. Closing empties
        // the list at once, before any time passes, while the scale needs the following half
        // second to reach its closed value.
        Assert.Equal(3, store.Rows.Count);
        store.OnUIBtnClick("close");
        Assert.Empty(store.Rows);
        f.Step(0.5);
        Assert.Equal(StoreUI.ClosedScale, store.Node.Scale.X);
        store.OpenUI(true);
        Assert.Equal("brivaneostrevopack4", Assert.Single(store.Rows)._skuName);
    }

    [Fact]
    public void An_empty_pack_list_opens_an_empty_store()
    {
        // No packs are pushed here, so opening must cope with an empty list and still count as
        // open.
        using var f = InLobby();
        StoreUI.Inst!.OpenUI(true);
        Assert.True(StoreUI.Inst.IsOpen);
        Assert.Empty(StoreUI.Inst.Rows);
    }

    /// <summary>
    /// With the flag set, the panel value of 30 must be greater than half the roll in whole
    /// numbers: 25 halves to 12 and asks for the interstitial, 61 halves to 30 and does not.
    /// Without the flag the roll is irrelevant and the promotion appears.
    /// </summary>
    [Theory]
    // roll, ad flag, interstitial asked, promotion shown
    [InlineData(25, true, true, false)]
    [InlineData(40, true, true, false)]   // 30 is above half of 40
    [InlineData(61, true, false, true)]   // 30 is not above 30
    [InlineData(25, false, false, true)]
    [InlineData(0, false, false, true)]
    public void Closing_rolls_for_an_interstitial_or_a_promotion(int roll, bool ad, bool interstitial, bool promotion)
    {
        using var f = InLobby();
        f.GS._myDetail.adsPanel.store = 30;
        f.GS._myDetail.ad = ad;
        // The promotion branch needs at least one entry to show; with an empty list no popup would
        // open and the last column could not be told from a failure.
        f.GS._promotioalDetails.Add(new PromotionalDetail { redirectUrl = "https://promo.example/app" });
        var store = StoreUI.Inst!;
        store.Rng = new FixedRandom(roll);
        store.OpenUI(true);
        f.Step(0.5);
        // The count is taken just before closing and only the difference is checked, so
        // interstitials counted earlier do not matter.
        int before = Interstitials;

        store.OpenUI(false);
        f.Step(0.3);

        Assert.Equal(interstitial ? 1 : 0, Interstitials - before);
        Assert.Equal(promotion, PromotionalUI.Inst != null);
    }

    [Fact]
    public void A_completed_purchase_is_reported_as_HP_with_its_receipt_once_the_link_is_usable()
    {
        using var f = InLobby();
        f.Store(ScriptedPurchases.Outcome.Complete);
        f.PushPacks(Pack("brivaneostrevopack3", 20_000, 1.99f));
        StoreUI.Inst!.OpenUI(true);
        f.GS.isReloginCalled = true; // a re-login runs: the report waits

        StoreUI.Inst.Rows[0].OnBtnClick();
        // Two seconds let the scripted purchase complete, yet the report is held back and the
        // overlay stays up because the re-login flag is still set.
        f.Step(2);
        Assert.Empty(f.Sent("HP"));
        Assert.True(PreLoader.Inst!.IsShown);

        f.GS.isReloginCalled = false;
        // Nothing is tapped again: the waiting report notices the cleared flag by itself and must
        // go out within this short step.
        f.Step(0.15);
        var hp = Data(Assert.Single(f.Sent("HP")));
        // Comparing the key sequence fixes the order of the fields as well as their presence, so
        // adding, renaming or moving one fails here.
        Assert.Equal(new[] { "PlanId", "det", "PurchaseData", "store_type" }, hp.Select(kv => kv.Key));
        Assert.Equal(("brivaneostrevopack3", "Android", "chipsStore"), ((string)hp["PlanId"]!, (string)hp["det"]!, (string)hp["store_type"]!));
        var purchase = hp["PurchaseData"]!.AsObject();
        Assert.Equal(new[] { "Store", "TransactionID", "Payload" }, purchase.Select(kv => kv.Key));
        Assert.Equal("brivaneostrevopack3", (string)purchase["Payload"]!["json"]!["productId"]!);
        // signed as a store signs: order id, product and device under the shared key
        string order = (string)purchase["TransactionID"]!, signature = (string)purchase["Payload"]!["signature"]!;
        Assert.Equal(order, (string)purchase["Payload"]!["json"]!["orderId"]!);
        Assert.Equal(ScriptedPurchases.Signature(ScriptedPurchases.DefaultReceiptKey, order, "brivaneostrevopack3", ""), signature);
        Assert.Equal(64, signature.Length);
        // The receipt is sent to the server but must not reach the log, so neither the signature
        // nor the token text may occur in a line.
        Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains(signature) || l.Line.Contains("test-token-"));

        // the server's answer: its message, the chip burst; the store stays open
        f.Answer("HP", new JsonObject { ["plan_id"] = "brivaneostrevopack3" }, message: "20,000 chips added");
        // The overlay is hidden by the server's answer, not by the end of the purchase itself.
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Equal("20,000 chips added", AlertUI.Inst!.Msg!.Content);
        Assert.True(StoreUI.Inst.IsOpen);
    }

    [Theory]
    [InlineData(ScriptedPurchases.Outcome.Cancel, "Transaction Failed: UserCancelled")]
    [InlineData(ScriptedPurchases.Outcome.Fail, "Transaction Failed: PaymentDeclined")]
    public void A_cancelled_or_failed_purchase_sends_nothing_hides_the_overlay_and_allows_the_next(ScriptedPurchases.Outcome outcome, string dialog)
    {
        using var f = InLobby();
        // Two outcomes are scripted: the first is the one under test, the second serves the
        // follow-up purchase, whose start proves that the failed one no longer blocks the store.
        var store = f.Store(outcome, ScriptedPurchases.Outcome.Cancel);

        InAppManager.PurchasePack(new StoreDetail { plan_id = "brivaneostrevopack1" });
        f.Step(3);

        Assert.Empty(f.Sent("HP"));
        Assert.False(PreLoader.Inst!.IsShown);
        Assert.Contains(dialog, f.Dialogs());
        InAppManager.PurchasePack(new StoreDetail { plan_id = "brivaneostrevopack1" });
        Assert.Equal(2, store.Started.Count);
    }

    [Fact]
    public void A_second_tap_while_the_store_screen_is_open_only_says_a_purchase_is_pending()
    {
        using var f = InLobby();
        // Hold keeps the first purchase unfinished until Release, so the second call is sure to
        // meet a pending one.
        var store = f.Store(ScriptedPurchases.Outcome.Hold);
        InAppManager.PurchasePack(new StoreDetail { plan_id = "brivaneostrevopack1" });
        InAppManager.PurchasePack(new StoreDetail { plan_id = "brivaneostrevopack2" });

        Assert.Equal(new[] { "brivaneostrevopack1" }, store.Started);
        Assert.Contains((PurchaseManager.PendingText, 2), f.Toasts());
        store.Release(ScriptedPurchases.Outcome.Complete);
        f.Step(1);
        // The report names the first pack, so the refused second request neither replaced the
        // pending plan nor was queued behind it.
        Assert.Equal("brivaneostrevopack1", (string)Data(f.LastSent("HP"))["PlanId"]!);
    }

    /// <summary>
    /// The first case attaches no provider at all; the second has a ready provider but asks for a
    /// plan it does not offer.
    /// </summary>
    [Theory]
    [InlineData(false, "brivaneostrevopack1", PurchaseManager.NotInitializedText)]
    [InlineData(true, "somebody-elses-pack", PurchaseManager.NotOfferedText)]
    public void A_purchase_the_store_cannot_make_is_refused_with_a_toast_and_leaves_nothing_pending(bool storeReady, string plan, string toast)
    {
        using var f = InLobby();
        if (storeReady) f.Store();
        InAppManager.PurchasePack(new StoreDetail { plan_id = plan });

        Assert.Equal((toast, 2), f.Toasts().Last());
        Assert.False(PreLoader.Inst!.IsShown);
        // A refusal must leave this flag down, and the two seconds after it show that no report
        // follows late.
        Assert.False(PurchaseManager.Inst!._processingPayment);
        f.Step(2);
        Assert.Empty(f.Sent("HP"));
    }

    [Fact]
    public void An_owned_remove_ads_purchase_delivered_at_start_is_kept_and_not_reported()
    {
        using var f = InLobby();
        var store = new ScriptedPurchases();
        // The owned item is entered before the provider is attached, because ownership is
        // delivered when the provider starts.
        store.Owned.Add(InAppManager.remove_ads_sku_id);
        PurchaseManager.Inst!.UseProvider(store);
        f.Step(1);
        Assert.True(PurchaseManager.Inst.isRestoredAds);
        Assert.Empty(f.Sent("HP"));
    }

    /// <summary>
    /// In order, the cases lack the store name, the payload and the transaction id, then carry a
    /// payload that is not JSON, one whose inner json is an array instead of an object, and text
    /// that is no receipt. BuildReport has to answer null for them and not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"TransactionID\":\"t\",\"Payload\":\"{}\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"Payload\":\"{}\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"not json\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{\\\"json\\\":\\\"[1]\\\"}\"}")]
    [InlineData("not a receipt")]
    public void A_receipt_without_what_the_server_needs_gives_no_report(string receipt) =>
        Assert.Null(PurchaseManager.BuildReport("brivaneostrevopack1", receipt, "Android"));
}
