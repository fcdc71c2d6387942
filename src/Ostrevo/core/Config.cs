using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>
/// The start-up configuration from "getConfig", built once a run. Building it touches nothing
/// outside the record: the caller applies the avatar prices, the private-table wagers, the rules
/// link and the network preferences it carries.
/// </summary>
public sealed class Config
{
    public string host = "";
    public string port = "";
    public string proto = "http";
    /// <summary>Set as soon as the record is built.</summary>
    public bool isloaded;
    /// <summary>Bid-turn seconds.</summary>
    public int BTT;
    public int STT;
    /// <summary>Single-hand choice seconds.</summary>
    public int SSHT;
    /// <summary>Double choice seconds.</summary>
    public int SDT;
    /// <summary>Ad network codes for interstitials, rewarded videos and banners (see <see cref="PriorityOf"/>).</summary>
    public int IA, RA, BA;
    /// <summary>Newest app version.</summary>
    public float AV;
    public float IV;
    /// <summary>Next-game countdown seconds of the win screen.</summary>
    public float NRT;
    /// <summary>Trump-choice and play-turn seconds.</summary>
    public float TTS;
    public string BACKGROUND_IMG = "";
    /// <summary>Trace switch: on only when "FRONTEND_LOG" is exactly 1.</summary>
    public bool FRONTEND_LOG;
    /// <summary>Turns encryption off for the rest of the run.</summary>
    public bool IS_DEV_MODE;
    /// <summary>A newer "av" forces the update.</summary>
    public bool avfd;
    public bool ivfd;
    public string gameRulelink = "";
    public string MORE_GAME_URL = "";
    /// <summary>The offer-list service; no configuration key fills it.</summary>
    public string OFFER_URL = "";
    public bool anyOneAd;
    public bool forceAdByUsers;
    public List<int> MAGIC_BONUS = new();
    /// <summary>Seconds of the successive free-coin timers.</summary>
    public List<int> MAGIC_TIME = new();
    /// <summary>Bonus wheel prizes.</summary>
    public List<long> prize = new();
    /// <summary>Bonus wheel prizes after the wheel purchase.</summary>
    public List<long> masterPrize = new();
    public int referralBonus = 1;
    /// <summary>Maintenance now.</summary>
    public bool MM;
    /// <summary>Maintenance scheduled.</summary>
    public bool MMSFLAG;
    /// <summary>Maintenance start and end, local time.</summary>
    public DateTime MMSD = DateTime.Now;
    public DateTime MMED = DateTime.Now;
    public string MMMSG = DefaultMaintenanceMessage;

    /// <summary>"AVATAR_PRICES" when the configuration has it: replaces the built-in avatar prices.</summary>
    public int[]? AvatarPrices;
    /// <summary>"PRIVATE_WAGER" when the configuration has it: replaces the built-in wagers.</summary>
    public int[]? PrivateWager;

    public const string DefaultMaintenanceMessage = "We are under maintanance!";

    public AdsPriority BannerPriority => PriorityOf(BA);
    public AdsPriority InterstitialPriority => PriorityOf(IA);
    public AdsPriority RewardPriority => PriorityOf(RA);

    /// <summary>Network code to preference: 0 AdMob, 1 Vidora Ads, anything else Meta.</summary>
    public static AdsPriority PriorityOf(int code) => code switch
    {
        0 => AdsPriority.Admob,
        1 => AdsPriority.Vidora,
        _ => AdsPriority.Meta,
    };

    /// <summary>
    /// Builds the record from the configuration JSON. False, with the reason, when a strict
    /// integer list holds anything but whole integers; such a configuration cannot be used.
    /// </summary>
    public static bool TryParse(JsonNode? json, out Config config, out string error, DateTime? now = null)
    {
        config = new Config();
        error = "";
        var c = config;
        c.host = GS.checkSTRINGParseAndGetValue(json, "host", "");
        c.port = GS.checkSTRINGParseAndGetValue(json, "port", "");
        c.proto = GS.checkSTRINGParseAndGetValue(json, "proto", "http");
        c.IS_DEV_MODE = GS.checkBOOLParseAndGetValue(json, "IS_DEV_MODE", false);
        c.FRONTEND_LOG = GS.checkINTParseAndGetValue(json, "FRONTEND_LOG", 0) == 1;
        c.anyOneAd = GS.checkBOOLParseAndGetValue(json, "anyOneAd", false);
        c.forceAdByUsers = GS.checkBOOLParseAndGetValue(json, "forceAdByUsers", false);
        c.BA = GS.checkINTParseAndGetValue(json, "BA", 0);
        c.IA = GS.checkINTParseAndGetValue(json, "IA", 0);
        c.RA = GS.checkINTParseAndGetValue(json, "RA", 0);
        c.gameRulelink = GS.checkSTRINGParseAndGetValue(json, "gameRulelink", "");
        c.AV = GS.checkFLOATParseAndGetValue(json, "av", 0f);
        c.IV = GS.checkFLOATParseAndGetValue(json, "iv", 0f);
        c.avfd = GS.checkBOOLParseAndGetValue(json, "avfd", false);
        c.ivfd = GS.checkBOOLParseAndGetValue(json, "ivfd", false);
        c.NRT = GS.checkFLOATParseAndGetValue(json, "NRT", 0f);
        c.TTS = GS.checkFLOATParseAndGetValue(json, "TTS", 0f);
        c.BACKGROUND_IMG = GS.checkSTRINGParseAndGetValue(json, "BACKGROUND_IMG", "");
        c.MORE_GAME_URL = GS.checkSTRINGParseAndGetValue(json, "MORE_GAME_URL", "");
        c.BTT = GS.checkINTParseAndGetValue(json, "BTT", 0);
        c.STT = GS.checkINTParseAndGetValue(json, "STT", 0);
        c.SDT = GS.checkINTParseAndGetValue(json, "SDT", 0);
        c.SSHT = GS.checkINTParseAndGetValue(json, "SSHT", 0);

        if (Has(json, "AVATAR_PRICES"))
        {
            if (!TryReadStrict(json, "AVATAR_PRICES", stripQuotes: true, out var prices, ref error)) return false;
            c.AvatarPrices = prices.ToArray();
        }
        if (Has(json, "MAGIC_BONUS"))
        {
            if (!TryReadStrict(json, "MAGIC_BONUS", stripQuotes: false, out var bonus, ref error)) return false;
            c.MAGIC_BONUS.AddRange(bonus);
            if (Has(json, "MAGIC_TIME"))
            {
                if (!TryReadStrict(json, "MAGIC_TIME", stripQuotes: false, out var times, ref error)) return false;
                c.MAGIC_TIME.AddRange(times);
            }
        }
        if (Has(json, "PRIVATE_WAGER"))
        {
            if (!TryReadStrict(json, "PRIVATE_WAGER", stripQuotes: true, out var wagers, ref error)) return false;
            c.PrivateWager = wagers.ToArray();
        }
        ReadLenient(json, "DAILY_BONUS", c.prize);
        ReadLenient(json, "PURCHASE_DAILY_BONUS", c.masterPrize);
        c.referralBonus = GS.checkINTParseAndGetValue(json, "referralBonus", 1);
        c.updateMMConfig(json, now);
        c.isloaded = true;
        return true;
    }

    /// <summary>The record, or null when the configuration cannot be used (<see cref="TryParse"/>).</summary>
    public static Config? FromJson(JsonNode? json) => TryParse(json, out var config, out _) ? config : null;

    /// <summary>
    /// Reads the maintenance keys "MM", "MMSFLAG", "MMSD", "MMED" and "MMMSG"; also used when the
    /// server moves the window ("MMOF"). Dates: a missing key is <paramref name="now"/> (local now by
    /// default); a text with a zone is converted to local time, one without is taken as UTC; a text
    /// that does not read as a date is the earliest date.
    /// </summary>
    public void updateMMConfig(JsonNode? data, DateTime? now = null)
    {
        var current = now ?? DateTime.Now;
        MM = GS.checkBOOLParseAndGetValue(data, "MM", false);
        MMSFLAG = GS.checkBOOLParseAndGetValue(data, "MMSFLAG", false);
        MMSD = ReadDate(data, "MMSD", current);
        MMED = ReadDate(data, "MMED", current);
        MMMSG = GS.checkSTRINGParseAndGetValue(data, "MMMSG", DefaultMaintenanceMessage);
    }

    private static DateTime ReadDate(JsonNode? data, string key, DateTime missing)
    {
        if (!Has(data, key)) return missing;
        var text = GS.checkSTRINGParseAndGetValue(data, key, "");
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            ? date.ToLocalTime()
            : DateTime.MinValue;
    }

    private static bool Has(JsonNode? json, string key) => GS.HasKey(json, key);

    /// <summary>
    /// A list whose every element must be a whole 32-bit integer: a JSON number, or (with
    /// <paramref name="stripQuotes"/>) a text holding one.
    /// </summary>
    private static bool TryReadStrict(JsonNode? json, string key, bool stripQuotes, out List<int> values, ref string error)
    {
        values = new List<int>();
        if (GS.GetJsonArray(json, key) is not { } list)
        {
            error = $"{key} is not a list";
            return false;
        }
        foreach (var element in list)
        {
            var kind = element?.GetValueKind();
            string? text = kind switch
            {
                JsonValueKind.Number => element!.ToJsonString(),
                JsonValueKind.String when stripQuotes => element!.GetValue<string>().Trim('"'),
                _ => null,
            };
            if (text == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                error = $"{key} holds {element?.ToJsonString() ?? "null"}, not a whole integer";
                return false;
            }
            values.Add(v);
        }
        return true;
    }

    /// <summary>A list of 64-bit integers where an element that does not read as one counts 0.</summary>
    private static void ReadLenient(JsonNode? json, string key, List<long> into)
    {
        if (GS.GetJsonArray(json, key) is not { } list) return;
        foreach (var element in list) into.Add(GS.ElementLong(element));
    }
}
