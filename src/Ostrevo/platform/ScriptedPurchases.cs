using System.Text.Json.Nodes;

namespace Ostrevo.Platform;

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
