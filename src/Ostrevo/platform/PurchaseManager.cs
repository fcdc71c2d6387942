using System.Collections;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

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

/// <summary>The default: no store on this machine.</summary>
public sealed class UnavailablePurchases : IPurchaseProvider
{
    public bool IsAvailable => false;
    public void Initialize(IReadOnlyList<(string Id, bool Consumable)> products, IPurchaseListener listener) =>
        listener.OnInitializeFailed("PurchasingUnavailable");
    public StoreProduct? Find(string productId) => null;
    public void Purchase(string productId) { }
}

/// <summary>A store that answers purchases from a queue of prepared outcomes (tests, demos).</summary>
public sealed class ScriptedPurchases : IPurchaseProvider
{
    public enum Outcome { Complete, Cancel, Fail, Hold }

    private readonly Queue<Outcome> _next = new();
    private readonly Dictionary<string, string> _prices = new();
    private IPurchaseListener? _listener;
    private IReadOnlyList<(string Id, bool Consumable)> _products = Array.Empty<(string, bool)>();
    /// <summary>Owned products delivered again while the store initialises.</summary>
    public List<string> Owned { get; } = new();
    public List<string> Started { get; } = new();
    /// <summary>A purchase left waiting by <see cref="Outcome.Hold"/>.</summary>
    public string? Held { get; private set; }

    public ScriptedPurchases Then(Outcome o) { _next.Enqueue(o); return this; }
    public ScriptedPurchases Price(string id, string text) { _prices[id] = text; return this; }

    /// <summary>The key the receipts are signed with, and the device they are for.</summary>
    public string ReceiptKey { get; set; } = DefaultReceiptKey;
    public Func<string> Device { get; set; } = () => "";

    public void Initialize(IReadOnlyList<(string Id, bool Consumable)> products, IPurchaseListener listener)
    {
        _listener = listener;
        _products = products;
        listener.OnInitialized();
        foreach (var id in Owned) listener.ProcessPurchase(id, TestReceipt(id, ReceiptKey, Device()));
    }

    public StoreProduct? Find(string productId) =>
        _products.Any(p => p.Id == productId)
            ? new StoreProduct(productId, true, _prices.GetValueOrDefault(productId, ""), "gp." + productId)
            : null;

    public void Purchase(string productId)
    {
        Started.Add(productId);
        var o = _next.Count > 0 ? _next.Dequeue() : Outcome.Cancel;
        if (o == Outcome.Hold) { Held = productId; return; }
        Finish(productId, o);
    }

    /// <summary>Ends a held purchase.</summary>
    public void Release(Outcome o)
    {
        if (Held is { } id) { Held = null; Finish(id, o); }
    }

    private void Finish(string id, Outcome o)
    {
        switch (o)
        {
            case Outcome.Complete: _listener?.ProcessPurchase(id, TestReceipt(id, ReceiptKey, Device())); break;
            case Outcome.Fail: _listener?.OnPurchaseFailed(id, "PaymentDeclined"); break;
            default: _listener?.OnPurchaseFailed(id, "UserCancelled"); break;
        }
    }

    /// <summary>The key of the local pair (this client and the local game server) when no setting names another.</summary>
    public const string DefaultReceiptKey = "OstrevoLocalReceiptKey0123456789";

    /// <summary>The store's signature of an order: HMAC-SHA256 in hex over order id, product and device, one per line.</summary>
    public static string Signature(string key, string orderId, string productId, string device)
    {
        using var hmac = new System.Security.Cryptography.HMACSHA256(System.Text.Encoding.UTF8.GetBytes(key));
        var mac = hmac.ComputeHash(System.Text.Encoding.UTF8.GetBytes(orderId + "\n" + productId + "\n" + device));
        return Convert.ToHexString(mac).ToLowerInvariant();
    }

    /// <summary>
    /// A receipt of the store's shape: "Store", "TransactionID" and a "Payload" holding "json" (order id,
    /// product) and "signature", signed with <paramref name="key"/> for <paramref name="device"/>.
    /// </summary>
    public static string TestReceipt(string productId, string key = DefaultReceiptKey, string device = "")
    {
        var order = "test-" + Guid.NewGuid().ToString("N");
        var purchase = new JsonObject { ["orderId"] = order, ["productId"] = productId, ["purchaseToken"] = "test-token-" + order };
        var payload = new JsonObject { ["json"] = purchase.ToJsonString(), ["signature"] = Signature(key, order, productId, device) };
        return new JsonObject { ["Store"] = "GooglePlay", ["TransactionID"] = order, ["Payload"] = payload.ToJsonString() }.ToJsonString();
    }
}

/// <summary>
/// Test mode: each purchase asks in a small in-window panel whether it completes, is cancelled or fails.
/// Non-consumables sold are remembered in <see cref="OwnedFile"/> (when set) and delivered again at
/// every initialisation.
/// </summary>
public sealed class DialogPurchases : IPurchaseProvider
{
    public const string PanelName = "PurchaseTestDialog";
    private readonly Func<Node?> _layer;
    private IPurchaseListener? _listener;
    private IReadOnlyList<(string Id, bool Consumable)> _products = Array.Empty<(string, bool)>();
    /// <summary>The test store's own record of owned products; null keeps nothing.</summary>
    public string? OwnedFile { get; }

    private readonly string _receiptKey;
    private readonly Func<string> _device;

    /// <param name="receiptKey">the key receipts are signed with (the game server checks them with the same)</param>
    /// <param name="device">the device id the receipts are for: the one the link sends as "did"</param>
    public DialogPurchases(Func<Node?> layer, string? ownedFile = null, string? receiptKey = null, Func<string>? device = null)
    {
        _layer = layer;
        OwnedFile = ownedFile;
        _receiptKey = string.IsNullOrEmpty(receiptKey) ? ScriptedPurchases.DefaultReceiptKey : receiptKey;
        _device = device ?? (() => GS.InstOrNull?.Services.App.DeviceId ?? "");
    }

    private string Receipt(string productId) => ScriptedPurchases.TestReceipt(productId, _receiptKey, _device());

    public void Initialize(IReadOnlyList<(string Id, bool Consumable)> products, IPurchaseListener listener)
    {
        _listener = listener;
        _products = products;
        listener.OnInitialized();
        foreach (var id in ReadOwned(OwnedFile).Where(id => products.Any(p => p.Id == id && !p.Consumable)))
            listener.ProcessPurchase(id, Receipt(id));
    }

    public StoreProduct? Find(string productId) =>
        _products.Any(p => p.Id == productId) ? new StoreProduct(productId, true, "", "test." + productId) : null;

    public void Purchase(string productId)
    {
        var layer = _layer();
        if (layer == null) { _listener?.OnPurchaseFailed(productId, "PurchasingUnavailable"); return; }
        var (root, _, panel) = UiKit.Popup(layer, PanelName, 900, 620, "Test purchase");
        root.SetAsLastSibling();
        UiKit.Label(panel, "Product", "No store on this computer.\nBuy " + productId + "?", 0, -90, 800, 160, 36).Wrap = true;
        void End(string key)
        {
            root.Destroy();
            if (key == "complete")
            {
                if (_products.Any(p => p.Id == productId && !p.Consumable)) AddOwned(OwnedFile, productId);
                _listener?.ProcessPurchase(productId, Receipt(productId));
            }
            else _listener?.OnPurchaseFailed(productId, key == "fail" ? "PaymentDeclined" : "UserCancelled");
        }
        UiKit.Button(panel, "Complete", "Complete", "complete", End, 0, 90, 560, 110);
        UiKit.Button(panel, "Cancel", "Cancel", "cancel", End, -150, 230, 260, 100, UiKit.ButtonGrey, 38);
        UiKit.Button(panel, "Fail", "Fail", "fail", End, 150, 230, 260, 100, UiKit.ButtonRed, 38);
    }

    /// <summary>The owned product identifiers in the file; none when it is absent or unreadable.</summary>
    public static IReadOnlyList<string> ReadOwned(string? file)
    {
        if (file == null || !File.Exists(file)) return Array.Empty<string>();
        try
        {
            return JsonNode.Parse(File.ReadAllText(file)) is JsonArray a
                ? a.Select(n => n is JsonValue v && v.TryGetValue(out string? id) ? id : null).OfType<string>().ToList()
                : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return Array.Empty<string>();
        }
    }

    private static void AddOwned(string? file, string productId)
    {
        if (file == null) return;
        var owned = ReadOwned(file).ToList();
        if (owned.Contains(productId)) return;
        owned.Add(productId);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, new JsonArray(owned.Select(id => (JsonNode?)id).ToArray()).ToJsonString());
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Current?.Services.Log.Warning("test store: owned products not kept (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Where the test store keeps what it sold: the setting "PlatformTestStore" when given, else a
    /// folder of its own beside (never inside) the game's data: $XDG_DATA_HOME/ostrevo-test-store.
    /// </summary>
    public static string OwnedFileFor(GameSettings settings, Func<string, string?>? env = null)
    {
        var configured = settings["PlatformTestStore"].Trim();
        if (configured.Length > 0) return configured;
        env ??= Environment.GetEnvironmentVariable;
        var data = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "ostrevo-test-store", "owned.json");
    }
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
    private IEnumerator PurchaseVerify(string productId, string receipt)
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

/// <summary>The purchase calls the store screens make.</summary>
public static partial class InAppManager
{
    public static string getLocalizePackPrice(string productId) => PurchaseManager.Inst?.getLocalizePackPrice(productId) ?? "";

    public static void PurchasePack(StoreDetail pack) => PurchaseManager.Inst?.PurchasePack(pack);

    public static void BuyProductID(string productId) => PurchaseManager.Inst?.Buy(productId);
}
