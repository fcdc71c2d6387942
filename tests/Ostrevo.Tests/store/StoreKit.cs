/*
 * Builds the starting state for store and bonus tests and gives them short ways to feed and
 * inspect it. InLobby comes first: it returns the booted fixture that the extension methods then
 * act on. The accessors cast the fixture's services to their fakes, so a fixture holding another
 * implementation makes them throw.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Store;

/// <summary>Set-ups the store and bonus tests share: a signed-in player in the lobby with the link up.</summary>
static class StoreKit
{
    public static GameFixture InLobby(Action<Config>? config = null, long chips = 1000)
    {
        var f = new GameFixture();
        f.Boot();
        var c = new Config();
        config?.Invoke(c);
        // The config goes in after Boot and before EnterLobby, so the lobby is entered with the
        // values the test changed.
        f.GS._config = c;
        f.EnterLobby(chips: chips);
        return f;
    }

    /// <summary>Plugs a scripted store into the purchase manager.</summary>
    public static ScriptedPurchases Store(this GameFixture f, params ScriptedPurchases.Outcome[] outcomes)
    {
        var store = new ScriptedPurchases();
        // Outcomes are queued in argument order before the manager gets the store; the short step
        // afterwards runs the game with it in place.
        foreach (var o in outcomes) store.Then(o);
        PurchaseManager.Inst!.UseProvider(store);
        f.Step(0.05);
        return store;
    }

    public static JsonObject Pack(string plan, double chips, float price) =>
        new() { ["plan_id"] = plan, ["chips"] = chips, ["price"] = price, ["_id"] = "id-" + plan };

    public static void PushPacks(this GameFixture f, params JsonObject[] packs) =>
        f.Answer("buyChips", new JsonObject { ["depositChips"] = new JsonArray(packs) });

    public static JsonObject Data(JsonObject? envelope) => envelope!["data"]!.AsObject();

    public static List<(string Text, int Code)> Toasts(this GameFixture f) => ((FakeToast)f.Services.Toast).Shown;
    public static List<string> Dialogs(this GameFixture f) => ((FakeDialogs)f.Services.Dialogs).Shown;
    public static FakeAudio Audio(this GameFixture f) => (FakeAudio)f.Services.Audio;
    public static FakeHttp Http(this GameFixture f) => (FakeHttp)f.Services.Http;
    public static int Interstitials => AdsManager.Inst!.InterstitialRequests;
}
