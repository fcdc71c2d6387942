using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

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
        var cancel = UiKit.Button(panel, "Cancel", "Cancel", "cancel", End, -150, 230, 260, 100, UiKit.ButtonGrey, 38);
        UiKit.Button(panel, "Fail", "Fail", "fail", End, 150, 230, 260, 100, UiKit.ButtonRed, 38);
        root.Add(new BackKey(cancel)); // the panel in front takes the back key, as its "Cancel" does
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
