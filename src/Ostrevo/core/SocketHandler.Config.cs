using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

// The start-up configuration and the start gates: fetch "getConfig", build the record, then in
// order the trace switch, the version gate, the ad loads, the development switch, the update
// popup, maintenance, the socket address, the lobby background and the connection.
public partial class SocketHandler
{
    private bool _configApplied;

    /// <summary>Time limit of one configuration fetch, in seconds.</summary>
    public double ConfigFetchTimeout = DefaultConfigFetchTimeout;
    public const double DefaultConfigFetchTimeout = 15;
    /// <summary>Time limit of the background picture download, in seconds.</summary>
    public double PictureFetchTimeout = 20;
    /// <summary>Largest picture body accepted (bytes) and largest side (pixels).</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;
    public const int MaxPictureSide = 4096;

    /// <summary>Turns downloaded bytes into a picture; null when they are not one. Set by the picture loader.</summary>
    public static Func<byte[], Sprite?> PictureDecoder { get; set; } = _ => null;

    /// <summary>How the last start-up ended (diagnostics and tests).</summary>
    public StartOutcome Outcome { get; private set; } = StartOutcome.Pending;

    /// <summary>Configuration fetches made so far.</summary>
    public int ConfigAttempts { get; private set; }

    private IHttp Http => Runtime.Services.Http;

    /// <summary>The address of the start-up configuration under the settings' server.</summary>
    public static string ConfigUrl(GameSettings settings) => BaseUrl(settings.ServerType, settings.ChooseServer) + ConfigPath;

    private const string ConfigPath = "getConfig";

    /// <summary>
    /// Fetches "getConfig" under the base address, retrying every 0.5 s of game time while the
    /// request fails, times out, or its body cannot be read (or decrypted); then applies the gates.
    /// </summary>
    public IEnumerator ChooseServer()
    {
        var url = getBaseUrl + ConfigPath;
        if (isDebugLog) Log.Info("ChooseServer CONFIG :: " + url);
        while (true)
        {
            ConfigAttempts++;
            GameBoot.Step("config_asked");
            var fetch = new TimedGet(Http, Runtime.Clock, url, ConfigFetchTimeout);
            yield return Wait.Until(() => fetch.Done);
            var result = fetch.Result;

            string error;
            if (result.Ok)
            {
                if (TryReadConfigBody(result.Text, out var json, out error))
                {
                    GameBoot.Step("config");
                    DataSplit(json);
                    yield break;
                }
            }
            else error = string.IsNullOrEmpty(result.Error) ? "status " + result.Status : result.Error;
            yield return Wait.Seconds(0.5);
            Log.Warning("Choose Server Error " + error);
        }
    }

    /// <summary>The configuration object out of the body: decrypted first when encryption is on.</summary>
    public bool TryReadConfigBody(string? body, out JsonObject json, out string error)
    {
        json = new JsonObject();
        var text = body ?? "";
        if (isEncrypt)
        {
            var gs = GS.InstOrNull;
            if (!SocketCrypto.TryDecrypt(text.Trim(), gs?.EncKeyString, gs?.EncIvString, out var plain))
            {
                error = "configuration body does not decrypt";
                return false;
            }
            text = plain;
        }
        if (GS.ParseJsonObject(text) is not { } obj)
        {
            error = "configuration body is not a JSON object";
            return false;
        }
        json = obj;
        error = "";
        return true;
    }

    /// <summary>Builds the configuration record and applies the start gates, in order. Runs once a run.</summary>
    public void DataSplit(JsonObject json)
    {
        var gs = GS.InstOrNull;
        if (gs == null || _configApplied) return;
        if (isDebugLog) Log.Info("config : " + json.ToJsonString());
        if (!Config.TryParse(json, out var config, out var error))
        {
            Log.Error("configuration cannot be used, start-up stopped: " + error);
            Outcome = StartOutcome.Unusable;
            return;
        }
        _configApplied = true;
        gs._config = config;
        ApplyConfig(gs, config);

        isDebugLog = config.FRONTEND_LOG;
        gs.logViewer?.SetActive(config.FRONTEND_LOG);

        bool forced = config.avfd && IsNewerVersion(GS.checkSTRINGParseAndGetValue(json, "av", ""), Runtime.Services.App.Version);
        if (!forced) LoadAds();
        if (config.IS_DEV_MODE) isEncrypt = false;
        DownloadPopup.Inst?.onClose();

        if (forced)
        {
            PreLoader.Inst?.DisablePreloader();
            var parent = DashboardUI.Inst?.Node.Parent ?? gs._UIParent;
            if (gs.DownloadPopupUI != null && parent != null) gs.DownloadPopupUI.Instantiate(parent);
            Outcome = StartOutcome.UpdateForced;
            return;
        }
        if (config.MM)
        {
            PreLoader.Inst?.DisablePreloader();
            gs.startMaintananceTimer();
            Outcome = StartOutcome.Maintenance;
            return;
        }

        socketAddress = SocketAddressOf(config);
        if (!IsUsableSocketTarget(config))
        {
            Log.Error("configuration names no usable socket host and port (host \"" + config.host + "\", port \"" + config.port + "\"); the link is not opened");
            Outcome = StartOutcome.Unusable;
            return;
        }
        if (config.BACKGROUND_IMG != "")
        {
            StartCoroutine(Load(config.BACKGROUND_IMG));
            return;
        }
        Connected(config);
    }

    private void Connected(Config config)
    {
        Init();
        Outcome = StartOutcome.Connecting;
        if (config.MMSFLAG) GS.InstOrNull?.startMaintananceTimer();
    }

    /// <summary>What the record carries for others: prices, wagers, the rules link, ad preferences, avatars.</summary>
    private static void ApplyConfig(GS gs, Config config)
    {
        var ads = AdsManager.Inst;
        if (ads != null)
        {
            ads._bannerPriority = config.BannerPriority;
            ads._interstitialPriority = config.InterstitialPriority;
            ads._rewardPriority = config.RewardPriority;
        }
        if (config.gameRulelink != "") gs.ruleLink = config.gameRulelink;
        // the offer service: a setting that names one, else the game server's own
        config.OFFER_URL = gs.Settings.Address("OfferURL");
        if (gs.offerDetail.Count == 0) gs.offerGameURL();
        if (config.AvatarPrices != null) gs._AvatarPrices = config.AvatarPrices.ToArray();
        gs.LoadAvatar();
        if (config.PrivateWager != null) gs._BetValues = config.PrivateWager.ToArray();
    }

    /// <summary>Starts the ad networks' loads; a failing network never stops the start-up.</summary>
    private void LoadAds()
    {
        var ads = AdsManager.Inst;
        if (ads == null) return;
        TryLoad("AdMob", () => { if (ads._admob_manager && !AdmobAdManagar.isloaded) AdmobAdManagar.loadAd(); });
        TryLoad("Meta", () => { if (ads._fb_manager) MetaAdManager.loadAd(); });
        TryLoad("Vidora", () => { if (ads._vidora_manager && !VidoraAdManager.isloaded) VidoraAdManager.loadAd(); });
    }

    private void TryLoad(string network, Action load)
    {
        try { load(); }
        catch (Exception e) { Log.Warning(network + " ad load failed: " + e.Message); }
    }

    /// <summary>"ws://" when "proto" is exactly "http", else "wss://"; then host, ":", port and the socket.io path.</summary>
    public static string SocketAddressOf(Config config) =>
        (config.proto == "http" ? "ws://" : "wss://") + config.host + ":" + config.port + "/socket.io/?EIO=4&transport=websocket";

    /// <summary>A host name or address and a port number: nothing else may shape the address.</summary>
    public static bool IsUsableSocketTarget(Config config) =>
        Uri.CheckHostName(config.host) != UriHostNameType.Unknown
        && int.TryParse(config.port, NumberStyles.None, CultureInfo.InvariantCulture, out var port)
        && port is > 0 and <= 65535;

    /// <summary>
    /// True when <paramref name="offered"/> is a newer version than <paramref name="running"/>,
    /// compared part by part as whole numbers ("2.10" is newer than "2.9", "2.5" than "2.4.1";
    /// missing parts count 0). A text that is not dotted whole numbers never counts as newer.
    /// </summary>
    public static bool IsNewerVersion(string? offered, string? running)
    {
        if (!TryVersionParts(offered, out var a) || !TryVersionParts(running, out var b)) return false;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y;
        }
        return false;
    }

    private static bool TryVersionParts(string? text, out long[] parts)
    {
        parts = Array.Empty<long>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var split = text.Trim().Split('.');
        var list = new long[split.Length];
        for (int i = 0; i < split.Length; i++)
            if (!long.TryParse(split[i], NumberStyles.None, CultureInfo.InvariantCulture, out list[i])) return false;
        parts = list;
        return true;
    }

    /// <summary>
    /// Downloads the lobby background (http or https, size-capped), then connects whatever the
    /// outcome; a failed download keeps the old background.
    /// </summary>
    public IEnumerator Load(string url)
    {
        var fetch = new TimedGet(Http, Runtime.Clock, url, PictureFetchTimeout);
        yield return Wait.Until(() => fetch.Done);
        var result = fetch.Result;

        string? error = null;
        if (!result.Ok) error = string.IsNullOrEmpty(result.Error) ? "status " + result.Status : result.Error;
        else if (result.Body.Length > MaxPictureBytes) error = "picture larger than " + MaxPictureBytes + " bytes";
        else
        {
            Sprite? sprite = null;
            try { sprite = PictureDecoder(result.Body); }
            catch (Exception e) { error = "not a picture: " + e.Message; }
            if (sprite == null) error ??= "not a picture";
            else if (sprite.Width > MaxPictureSide || sprite.Height > MaxPictureSide) error = "picture larger than " + MaxPictureSide + " pixels a side";
            else if (DashboardUI.Inst?.BG is { } bg)
            {
                bg.Sprite = sprite;
                bg.Color = Color.White;
            }
        }
        if (error != null) Log.Warning("background picture not loaded: " + error);

        if (GS.InstOrNull?._config is { } config) Connected(config);
    }
}

/// <summary>Where the start gates ended.</summary>
public enum StartOutcome
{
    Pending,
    /// <summary>The update popup is shown; the link is never opened this run.</summary>
    UpdateForced,
    /// <summary>Maintenance now; no link this run.</summary>
    Maintenance,
    /// <summary>The link is opened.</summary>
    Connecting,
    /// <summary>The configuration could not be used; the client stays on the loading overlay.</summary>
    Unusable,
}
