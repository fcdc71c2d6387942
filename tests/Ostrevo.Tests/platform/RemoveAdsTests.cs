/*
 * Drives the remove-ads purchase and its restore in a lobby, and checks the dialogs, the "ADS"
 * preference and the requests sent. A purchase runs from InAppManager through the store to an "HP"
 * request, and interstitials stop only once the "HP" answer arrives. A restore uses what the store
 * delivered at start and sends no request. The last tests cover DialogPurchases and its record
 * file, which outlives a fixture's preferences and so carries ownership over to a new one.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Platform;

/// <summary>Removing advertisements by a purchase, and restoring an owned purchase, through the pluggable store.</summary>
[Collection(Ostrevo.Tests.Lobby.SceneCollection.Name)]
public class RemoveAdsTests
{
    /// <summary>A network that counts what the facade asked of it and always has something to show.</summary>
    sealed class CountingNetwork : IMediatedNetwork
    {
        /// <summary>
        /// Both interstitial methods add to the same counter, so one call to each raises it by two.
        /// </summary>
        public int Interstitials, Rewarded;
        public bool ShowInterstial() { Interstitials++; return true; }
        public bool ShowInterstialOnly() { Interstitials++; return true; }
        public bool ShowRewardBasedVideo(OnRewardedVideoCOMPLETE relay) { Rewarded++; return true; }
        public bool RewardReady => true;
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Anything the store should deliver
    /// at start has to be set on it before this call.
    /// </summary>
    static (GameFixture f, CountingNetwork net) Lobby(ScriptedPurchases store)
    {
        var f = InLobby(c => c.isloaded = true);
        var net = new CountingNetwork();
        // The lookup ignores its argument, so whichever network is asked for, the calls land in
        // this one counter.
        AdsManager.Inst!.NetworkLookup = _ => net;
        PurchaseManager.Inst!.UseProvider(store);
        f.Step(0.1);
        return (f, net);
    }

    /// <summary>
    /// Asks for two interstitials and one rewarded video, then compares with the counts read on
    /// entry, so it can be called repeatedly on one network. Starting from zero with ads on, the
    /// counts become 2 and 1, and after a second call 4 and 2.
    /// </summary>
    static void AssertAdsShown(CountingNetwork net, bool shown)
    {
        int before = net.Interstitials, rewarded = net.Rewarded;
        AdsManager.Inst!.showInterstitialAd();
        AdsManager.Inst.showInterstitialOnlyAd();
        AdsManager.Inst.showRewardAd();
        Assert.Equal(shown ? before + 2 : before, net.Interstitials);
        Assert.Equal(rewarded + 1, net.Rewarded);   // rewarded videos are never removed
    }

    [Fact]
    public void A_bought_remove_ads_is_reported_and_the_servers_answer_removes_interstitials_from_then_on()
    {
        var (f, net) = Lobby(new ScriptedPurchases().Then(ScriptedPurchases.Outcome.Complete));
        using var _ = f;
        AssertAdsShown(net, true);

        InAppManager.removeAds();
        // Gives the scripted purchase time to complete and its request time to go out.
        f.Step(1);
        var hp = Data(Assert.Single(f.Sent("HP")));
        Assert.Equal(InAppManager.remove_ads_sku_id, (string)hp["PlanId"]!);
        // nothing changes before the server has verified the purchase
        Assert.Equal("YES", f.Prefs.GetString("ADS", "YES"));
        AssertAdsShown(net, true);

        // The answer names the plan bought; this, not the completed purchase, is what switches the
        // ads off.
        f.Answer("HP", new JsonObject { ["plan_id"] = InAppManager.remove_ads_sku_id });
        Assert.Equal("NO", f.Prefs.GetString("ADS", ""));
        Assert.False(f.GS._myDetail.ad);
        Assert.Contains("Success: " + GS.AdsRemovedText, f.Dialogs());
        AssertAdsShown(net, false);

        // both buttons now say so, and nothing more is bought
        InAppManager.removeAds();
        InAppManager.restoreAds();
        // Only the last two dialogs are compared, because the success message from the purchase is
        // still in the list.
        Assert.Equal(new[] { "Alert: " + PurchaseManager.AlreadyRemovedText, "Alert: " + PurchaseManager.AlreadyRestoredText }, f.Dialogs().TakeLast(2));
        f.Step(1);
        // Still the one request from the first press. The step before it gives a wrongly started
        // second purchase time to show up.
        Assert.Single(f.Sent("HP"));
    }

    [Theory]
    // the store delivered remove-ads at start, network reachable → dialogs of "remove ads" then "restore", "ADS" after
    [InlineData(true, true, "Alert: " + PurchaseManager.PleaseRestoreText, "Success: " + PurchaseManager.RestoredText, "NO")]
    [InlineData(false, true, null, "Falied: " + PurchaseManager.RestoreFailedText, "YES")]
    [InlineData(true, false, "Network Alert: " + PurchaseManager.NoNetworkText, "Network Alert: " + PurchaseManager.NoNetworkText, "YES")]
    public void Restore_applies_only_what_the_store_delivered_at_start(bool owned, bool online, string? removeDialog, string restoreDialog, string ads)
    {
        var store = new ScriptedPurchases();
        // Ownership must be set before Lobby hands the store over, because restoring relies on
        // what was delivered then.
        if (owned) store.Owned.Add(InAppManager.remove_ads_sku_id);
        var (f, net) = Lobby(store);
        using var _ = f;
        ((FakeAppInfo)f.Services.App).NetworkReachable = online;

        // The row with no remove dialog is the one that is online and owns nothing. Pressing
        // remove ads there would start a purchase and break the checks below that nothing was
        // started or sent.
        if (removeDialog != null)
        {
            InAppManager.removeAds();
            Assert.Equal(removeDialog, f.Dialogs().Last());
        }
        InAppManager.restoreAds();
        f.Step(1);

        Assert.Equal(restoreDialog, f.Dialogs().Last());
        // An unset preference reads as "YES", so the rows where nothing was restored need no
        // stored value.
        Assert.Equal(ads, f.Prefs.GetString("ADS", "YES"));
        Assert.Empty(f.Sent("HP"));
        Assert.Empty(store.Started);     // restoring asks the store nothing
        ((FakeAppInfo)f.Services.App).NetworkReachable = true;
        // The network is reachable again by now, so the offline row is judged by its preference
        // and not by the missing connection.
        AssertAdsShown(net, ads == "YES");
    }

    [Fact]
    public void The_test_store_gives_remove_ads_back_on_a_fresh_data_folder()
    {
        // The record gets a temporary directory of its own, apart from the fixtures' data, so it
        // survives the first fixture and can be deleted whole at the end.
        var owned = Path.Combine(Directory.CreateTempSubdirectory("ostrevo-test-store").FullName, "owned.json");
        try
        {
            // first data folder: bought in the test store's panel, verified by the server
            using (var f = InLobby())
            {
                PurchaseManager.Inst!.UseProvider(new DialogPurchases(() => f.Scene.Overlays, owned));
                f.Step(0.1);
                InAppManager.removeAds();
                var panel = f.Scene.Overlays.Find(DialogPurchases.PanelName);
                Assert.NotNull(panel);
                // The purchase waits on the panel until its Complete button is clicked; the step
                // that follows lets the request go out.
                f.Host.Click(panel!.Find("Panel/Complete")!);
                f.Step(1);
                Assert.Equal(InAppManager.remove_ads_sku_id, (string)Data(f.LastSent("HP"))["PlanId"]!);
                f.Answer("HP", new JsonObject { ["plan_id"] = InAppManager.remove_ads_sku_id });
                Assert.Equal("NO", f.Prefs.GetString("ADS", ""));
            }
            // Read after the first fixture is disposed, so the ownership can only come from the
            // file.
            Assert.Equal(new[] { InAppManager.remove_ads_sku_id }, DialogPurchases.ReadOwned(owned));

            // a fresh data folder (new preferences): the store delivers the product again and restore applies it
            using (var f = InLobby())
            {
                // Shows that the preferences really are new; otherwise the "NO" expected below
                // could be left over from the first lobby.
                Assert.Equal("YES", f.Prefs.GetString("ADS", "YES"));
                PurchaseManager.Inst!.UseProvider(new DialogPurchases(() => f.Scene.Overlays, owned));
                f.Step(0.1);
                // Delivery only marks the product as restorable. The preference changes when
                // restoreAds is called.
                Assert.True(PurchaseManager.Inst.isRestoredAds);
                InAppManager.restoreAds();
                Assert.Equal("Success: " + PurchaseManager.RestoredText, f.Dialogs().Last());
                Assert.Equal("NO", f.Prefs.GetString("ADS", ""));
                Assert.Empty(f.Sent("HP"));
            }
        }
        finally { Directory.Delete(Path.GetDirectoryName(owned)!, true); }
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("/x/store.json", "/x/store.json")]
    public void The_test_store_keeps_its_record_outside_the_games_data_folder(string configured, string? expected)
    {
        var s = GameSettings.Defaults();
        s["PlatformTestStore"] = configured;
        // The second argument looks up environment variables. Both are set here, so the empty
        // setting shows XDG_DATA_HOME winning over HOME, and the other row shows a configured path
        // winning over both.
        var path = DialogPurchases.OwnedFileFor(s, v => v == "XDG_DATA_HOME" ? "/data" : v == "HOME" ? "/home/p" : null);
        Assert.Equal(expected ?? "/data/ostrevo-test-store/owned.json", path);
        // With only HOME set, the path falls back to .local/share below it.
        Assert.Equal("/home/p/.local/share/ostrevo-test-store/owned.json", DialogPurchases.OwnedFileFor(GameSettings.Defaults(), v => v == "HOME" ? "/home/p" : null));
    }

    /// <summary>
    /// Entries are judged one by one: the first row keeps the string and drops the number and the
    /// null. Text that does not parse, or a JSON object in place of an array, gives an empty list
    /// and no exception.
    /// </summary>
    [Theory]
    [InlineData("[\"brivaneostrevoremoveads\", 3, null]", new[] { "brivaneostrevoremoveads" })]
    [InlineData("not json", new string[0])]
    [InlineData("{\"a\":1}", new string[0])]
    public void An_unreadable_store_record_owns_nothing(string text, string[] expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, text);
            Assert.Equal(expected, DialogPurchases.ReadOwned(file));
        }
        finally { File.Delete(file); }
    }
}
