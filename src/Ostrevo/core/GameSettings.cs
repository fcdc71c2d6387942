using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>
/// The values the scene provides: server base addresses per server kind, the kind in use, the
/// encryption switch, the AES key and IV, service addresses and tokens, ad unit identifiers, store
/// links and share texts. Read from "ostrevo.settings.json" beside the program, then overridden by
/// environment variables OSTREVO_&lt;KEY&gt; and by "--setting KEY=VALUE" on the command line.
/// Secret values are registered with the log redactor as soon as they are read.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "ostrevo.settings.json";

    /// <summary>Keys whose values never appear in a log line.</summary>
    public static readonly string[] SecretKeys =
    {
        "EncKeyString", "EncIvString", "ServiceToken", "PromotionalToken", "OfferToken", "PurchaseReceiptKey",
    };

    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public static GameSettings Defaults()
    {
        var s = new GameSettings();
        foreach (var (k, v) in DefaultValues) s._values[k] = v;
        return s;
    }

    private static readonly (string, string)[] DefaultValues =
    {
        ("ServerLocal", "http://127.0.0.1:4500/"),
        ("ServerDev", "http://127.0.0.1:4500/"),
        ("ServerLive", "https://play.ostrevo.example/"),
        ("ServerType", "Local"),
        ("Encryption", "0"),
        ("EncKeyString", "OstrevoLocalKey1"),
        ("EncIvString", "OstrevoLocalIv01"),
        ("TraceSocket", "1"),
        ("InternetCheckUrl", ""),
        ("FeedbackURL", ""),
        ("MoreGameServerURL", ""),
        ("MoreGameClickServerURL", ""),
        ("MoreGameKeyWord", "ostrevo"),
        ("PromotionalCallAPI", ""),
        ("OfferURL", ""),
        ("OfferCheckURL", ""),
        ("ServiceToken", "OstrevoServiceToken0123456789abc"),
        ("PromotionalToken", "OstrevoPromotionToken0123456789abcdefghij"),
        ("OfferToken", "OstrevoOfferToken000123456789abc"),
        ("FBPageURL", "https://www.facebook.com/"),
        ("RuleLink", ""),
        ("PrivacyLink", ""),
        ("SupportMail", "support@ostrevo.example"),
        ("DeveloperPageURL", "https://play.google.com/store/apps/developer?id=Ostrevo"),
        ("StoreWebBase", "https://play.google.com/store/apps/details?id="),
        ("ShareText", "Play 28 and 29 with me on Ostrevo! "),
        ("AdmobBannerId", "test-banner"),
        ("AdmobInterstitialId", "test-interstitial"),
        ("AdmobInterstitialId2", "test-interstitial-2"),
        ("AdmobRewardId", "test-reward"),
        ("AdmobAppOpenId", "test-app-open"),
        ("VidoraGameId", "test-vidora"),
        ("MetaPlacementId", "test-meta"),
        ("PlatformTestMode", "0"),
        ("PlatformTestStore", ""),
        ("PurchaseReceiptKey", ScriptedPurchases.DefaultReceiptKey),
    };

    public string this[string key]
    {
        get => _values.TryGetValue(key, out var v) ? v : "";
        set => _values[key] = value ?? "";
    }

    public bool Has(string key) => _values.ContainsKey(key);
    public IEnumerable<string> Keys => _values.Keys;

    public bool Flag(string key) => this[key].Trim() is "1" or "true" or "True" or "yes";

    public ChooseSERVER ServerType =>
        Enum.TryParse<ChooseSERVER>(this["ServerType"], true, out var t) && Enum.IsDefined(t) ? t : ChooseSERVER.Local;

    /// <summary>The base addresses indexed by server kind.</summary>
    public string[] ChooseServer => new[] { this["ServerLocal"], this["ServerDev"], this["ServerLive"] };

    /// <summary>The base address of the server kind in use, ending in "/".</summary>
    public string BaseUrl
    {
        get
        {
            var b = ChooseServer[(int)ServerType].Trim();
            return b.Length == 0 || b.EndsWith('/') ? b : b + "/";
        }
    }

    /// <summary>
    /// The services the game server itself carries, by setting, with their path under its base
    /// address. Such a setting left empty follows the server in use.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ServerPaths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["InternetCheckUrl"] = "ping",
        ["FeedbackURL"] = "support",
        ["MoreGameServerURL"] = "moregames/list",
        ["MoreGameClickServerURL"] = "moregames/click",
        ["OfferURL"] = "services/offers",
        ["OfferCheckURL"] = "services/checkoffer",
        ["RuleLink"] = "rules/Ostrevo",
        ["PrivacyLink"] = "home/privacy",
    };

    /// <summary>
    /// A service address: the setting when it names one, else its path under the base address of the
    /// server kind in use (so "--server" moves it along).
    /// </summary>
    public string Address(string key)
    {
        var v = this[key].Trim();
        if (v.Length > 0 || !ServerPaths.TryGetValue(key, out var path)) return v;
        var b = BaseUrl;
        return b.Length == 0 ? "" : b + path;
    }

    /// <summary>
    /// Builds the settings: defaults, then the file (when present and readable), then environment
    /// variables, then command-line overrides. <paramref name="warn"/> hears about a file that cannot be read.
    /// </summary>
    public static GameSettings Load(string? file, IDictionary<string, string>? overrides = null,
        Func<string, string?>? env = null, Action<string>? warn = null)
    {
        var s = Defaults();
        if (file != null && File.Exists(file))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject o)
                {
                    foreach (var kv in o)
                        s[kv.Key] = kv.Value is JsonValue jv && jv.TryGetValue(out string? str) ? str : kv.Value?.ToJsonString() ?? "";
                }
                else warn?.Invoke("settings file is not a JSON object: " + file);
            }
            catch (Exception e) { warn?.Invoke("settings file unreadable (" + e.Message + "): " + file); }
        }
        env ??= Environment.GetEnvironmentVariable;
        foreach (var key in s.Keys.ToArray())
        {
            var v = env("OSTREVO_" + key.ToUpperInvariant());
            if (v != null) s[key] = v;
        }
        if (overrides != null)
            foreach (var kv in overrides) s[kv.Key] = kv.Value;
        foreach (var k in SecretKeys) Engine.Redactor.AddSecret(s[k]);
        return s;
    }
}
