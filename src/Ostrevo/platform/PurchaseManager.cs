using System.Collections;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

// Purchases on the desktop. There is no phone store here: the purchase manager talks to a pluggable
// store provider, by default one that never initialises, so every purchase ends with "Not initialized."
// and nothing is ever granted (remove-ads and restore say plainly that purchases are not available on
// this computer). With the setting "PlatformTestMode" = 1 an in-window panel lets a person complete,
// cancel or fail a test purchase; a completed one carries a receipt signed as a store signs it (an
// HMAC-SHA256 over order id, product and device with the key the setting "PurchaseReceiptKey" names,
// which the game server shares), and the game server verifies it through "HP". The test store keeps the non-consumables it sold in a file of its own, outside the
// game's data folder, and delivers them again when it initialises, as a phone's store does for the
// account: so a restore works on a fresh data folder.

/// <summary>One product as the store knows it.</summary>
public sealed record StoreProduct(string Id, bool AvailableToPurchase, string LocalizedPrice = "", string StoreSpecificId = "");

/// <summary>What the store tells the purchase manager. Providers may call from any thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);
    /// <summary>The store delivered a purchase (a new one, or an owned one again while it initialises).</summary>
    void ProcessPurchase(string productId, string receipt);
    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>A store: initialisation with the product list, product lookup and starting a purchase.</summary>
public interface IPurchaseProvider
{
    void Initialize(IReadOnlyList<(string Id, bool Consumable)> products, IPurchaseListener listener);
    StoreProduct? Find(string productId);
    void Purchase(string productId);
    /// <summary>A store exists on this machine (false: purchases cannot work here at all).</summary>
    bool IsAvailable => true;
}

/// <summary>
/// The purchase manager: registers the products with the store, buys one at a time, reports every
/// delivered purchase to the game server as "HP" and keeps whether remove-ads is already owned.
/// </summary>
public sealed class PurchaseManager : Single<PurchaseManager>, IPurchaseListener
{
    public const string PendingText = "Pending process is in running..";
    public const string NotInitializedText = "Not initialized.";
    public const string NotOfferedText = "Not purchasing product, either is not found or is not available for purchase.";
    public const string ReceiptErrorText = "The product receipt does not contain enough information!";

    public IPurchaseProvider Provider { get; set; } = new UnavailablePurchases();
    /// <summary>While false no localized price is handed out.</summary>
    public bool isPriceLocalization = true;
    public bool _processingPayment;
    public bool isRestoredAds;
    public bool IsInitialized { get; private set; }
    private bool _initStarted;

    protected override void Start() => AfterFirstFrame(InitializePurchasing);

    /// <summary>Plugs in another store and initialises it (nothing pending carries over).</summary>
    public void UseProvider(IPurchaseProvider provider)
    {
        Provider = provider;
        IsInitialized = false;
        _processingPayment = false;
        _initStarted = false;
        InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        if (_initStarted) return;
        _initStarted = true;
        var products = InAppManager.ProductIds.Select((id, i) => (id, i != 0)).ToList();
        Provider.Initialize(products, this);
    }

    /// <summary>The store's price text of a product; "" when prices are off, the store is not ready or knows no price.</summary>
    public string getLocalizePackPrice(string productId)
    {
        if (!isPriceLocalization || !IsInitialized) return "";
        return Provider.Find(productId)?.LocalizedPrice ?? "";
    }

    public void PurchasePack(StoreDetail pack) => Buy(pack.plan_id);

    public const string AlreadyRemovedText = "You have already subscribed remove ads!";
    public const string PleaseRestoreText = "You have already subscribed remove ads! Please restore it.";
    public const string AlreadyRestoredText = "You have already subscribed purchases!";
    public const string RestoredText = "Purcahse Succesfully restored. Enjoy uninterrupted ads-free version!";
    public const string RestoreFailedText = "Restore Purchases FAIL!";
    public const string NoNetworkText = "Internet not reachable! Please check your internet connection!";
    public const string NoStoreText = "Purchases are not available on this computer.";

    /// <summary>Buys the remove-ads product unless advertisements are already removed or the store holds it.</summary>
    public void removeAds()
    {
        var gs = GS.Inst;
        if (!InAppManager.isAdsVisible) gs.OnDialogInfo("Alert", AlreadyRemovedText, "Ok");
        else if (!Provider.IsAvailable) gs.OnDialogInfo("Not available", NoStoreText, "Ok");
        else if (!gs.internetAvail) gs.OnDialogInfo("Network Alert", NoNetworkText, "Ok");
        else if (isRestoredAds) gs.OnDialogInfo("Alert", PleaseRestoreText, "Ok");
        else PurchaseRemoveAdPack();
    }

    /// <summary>Applies the remove-ads product the store delivered while it initialised; asks the store nothing.</summary>
    public void restoreAds()
    {
        var gs = GS.Inst;
        if (!InAppManager.isAdsVisible) gs.OnDialogInfo("Alert", AlreadyRestoredText, "Ok");
        else if (!Provider.IsAvailable) gs.OnDialogInfo("Not available", NoStoreText, "Ok");
        else if (!gs.internetAvail) gs.OnDialogInfo("Network Alert", NoNetworkText, "Ok");
        else if (isRestoredAds)
        {
            InAppManager.StoreAdsRemoved();
            gs.OnDialogInfo("Success", RestoredText, "Ok");
        }
        else gs.OnDialogInfo("Falied", RestoreFailedText, "Ok");
    }

    public void PurchaseRemoveAdPack() => Buy(InAppManager.remove_ads_sku_id);

    /// <summary>Buys a product by identifier (also the special offer's product).</summary>
    public void Buy(string productId)
    {
        var gs = GS.Inst;
        if (_processingPayment)
        {
            gs.ShowToastMsg(PendingText, 2);
            return;
        }
        PreLoader.Inst?.EnablePreloader(10, "");
        _processingPayment = true;
        BuyProductID(productId);
    }

    private void BuyProductID(string productId)
    {
        var gs = GS.Inst;
        if (!IsInitialized)
        {
            Refuse(NotInitializedText);
            return;
        }
        var product = InAppManager.ProductIds.Contains(productId) ? Provider.Find(productId) : null;
        if (product is not { AvailableToPurchase: true })
        {
            Refuse(NotOfferedText);
            return;
        }
        gs.Log.Info($"Purchasing product asychronously: '{productId}'");
        Provider.Purchase(productId);
    }

    private void Refuse(string text)
    {
        _processingPayment = false;
        PreLoader.Inst?.DisablePreloader();
        GS.Inst.ShowToastMsg(text, 2);
    }

    // ---- store listener (any thread: handed to the frame loop) ----

    public void OnInitialized() => SocialSignIn.OnMainThread(() =>
    {
        IsInitialized = true;
        GS.InstOrNull?.Log.Info("OnInitialized: PASS");
    });

    public void OnInitializeFailed(string reason) => SocialSignIn.OnMainThread(() =>
        GS.InstOrNull?.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason));

    public void OnPurchaseFailed(string productId, string reason) => SocialSignIn.OnMainThread(() =>
    {
        if (IsDestroyed) return;
        _processingPayment = false;
        PreLoader.Inst?.DisablePreloader();
        var gs = GS.Inst;
        gs.OnDialogInfo("Transaction Failed", reason, "Ok");
        var storeId = Provider.Find(productId)?.StoreSpecificId ?? productId;
        gs.Log.Info($"OnPurchaseFailed: FAIL. Product: '{storeId}', PurchaseFailureReason: {reason}");
    });

    public void ProcessPurchase(string productId, string receipt) => SocialSignIn.OnMainThread(() =>
    {
        if (IsDestroyed) return;
        PreLoader.Inst?.DisablePreloader();
        if (productId == InAppManager.remove_ads_sku_id && !_processingPayment) isRestoredAds = true;
        else StartCoroutine(PurchaseVerify(productId, receipt));
        _processingPayment = false;
    });

    /// <summary>Reports a delivered purchase as "HP" once the link is usable.</summary>
    private static IEnumerator PurchaseVerify(string productId, string receipt)
    {
        PreLoader.Inst?.EnablePreloader(10, "");
        yield return Wait.Realtime(0.5);
        while (!LinkUsable()) yield return Wait.Realtime(0.1);
        var gs = GS.Inst;
        var data = BuildReport(productId, receipt, gs._deviceType);
        if (data == null)
        {
            gs.OnDialogInfo("Error", ReceiptErrorText, "Ok");
            yield break;
        }
        gs.SocketHandler_OnSocketEmit("HP", data);
    }

    internal static bool LinkUsable()
    {
        var gs = GS.InstOrNull;
        return gs != null && (SocketHandler.Inst?.isSocketConnected ?? false) && !gs.onceTry && !gs.isReloginCalled;
    }

    /// <summary>
    /// The "HP" data for a receipt, or null when the receipt lacks "Store", "Payload" or "TransactionID"
    /// (or its Android payload cannot be read).
    /// </summary>
    public static JsonObject? BuildReport(string productId, string receipt, string deviceType)
    {
        var r = GS.ParseJsonObject(receipt);
        if (r == null || !r.ContainsKey("Store") || !r.ContainsKey("Payload") || !r.ContainsKey("TransactionID")) return null;
        var purchase = new JsonObject
        {
            ["Store"] = GS.checkSTRINGParseAndGetValue(r, "Store", ""),
            ["TransactionID"] = GS.checkSTRINGParseAndGetValue(r, "TransactionID", ""),
        };
        string payloadText = r["Payload"] is JsonValue v && v.TryGetValue(out string? s) ? s : r["Payload"]?.ToJsonString() ?? "";
        if (deviceType == "Android")
        {
            var payload = GS.ParseJsonObject(payloadText);
            var json = payload == null ? null : GS.ParseJsonObject(GS.checkSTRINGParseAndGetValue(payload, "json", ""));
            if (payload == null || json == null) return null;
            purchase["Payload"] = new JsonObject { ["json"] = json, ["signature"] = GS.checkSTRINGParseAndGetValue(payload, "signature", "") };
        }
        else if (deviceType == "iOS") purchase["Payload"] = payloadText;
        return new JsonObject
        {
            ["PlanId"] = productId,
            ["det"] = deviceType,
            ["PurchaseData"] = purchase,
            ["store_type"] = "chipsStore",
        };
    }

    /// <summary>Builds the manager; test mode asks in a panel on <paramref name="dialogLayer"/>.</summary>
    public static PurchaseManager Build(Node managers, Node dialogLayer, GameSettings settings) =>
        managers.CreateChild("PurchaseManager").Add(new PurchaseManager
        {
            Provider = settings.Flag("PlatformTestMode")
                ? new DialogPurchases(() => dialogLayer, DialogPurchases.OwnedFileFor(settings), settings["PurchaseReceiptKey"])
                : new UnavailablePurchases(),
        });
}
