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
    /// request fails or times out; then applies the gates. A body that arrives but cannot be read
    /// (not JSON, not decryptable) ends the start-up for the run: asking again would bring the same.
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

            if (result.Ok)
            {
                if (TryReadConfigBody(result.Text, out var json, out var unreadable))
                {
                    GameBoot.Step("config");
                    DataSplit(json);
                }
                else StopStartUp(UnusablePrefix + unreadable);
                yield break;
            }
            var error = string.IsNullOrEmpty(result.Error) ? "status " + result.Status : result.Error;
            yield return Wait.Seconds(0.5);
            Log.Warning("Choose Server Error " + error);
        }
    }

    /// <summary>What the loading screen says when the start-up ends on a configuration it cannot use.</summary>
    public const string ConfigUnreadableText = "The server's configuration could not be read.";

    private const string UnusablePrefix = "configuration cannot be used, start-up stopped: ";

    /// <summary>Ends the start-up for this run: one error line, and the loading screen tells the player.</summary>
    private void StopStartUp(string errorLine)
    {
        Log.Error(errorLine);
        Outcome = StartOutcome.Unusable;
        PreLoader.Inst?.ShowStopped(ConfigUnreadableText);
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
            StopStartUp(UnusablePrefix + error);
            return;
        }
        _configApplied = true;
        gs._config = config;
        ApplyConfig(gs, config);

        isDebugLog = config.FRONTEND_LOG;
        gs.logViewer?.SetActive(config.FRONTEND_LOG);

        bool forced = config.avfd && IsNewerVersion(config.AV, Runtime.Services.App.Version);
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
            StopStartUp("configuration names no usable socket host and port (host \"" + config.host + "\", port \"" + config.port + "\"); the link is not opened");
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
    /// True when the offered version ("av", read as a number) is greater than the running version
    /// text read as one decimal number ("1.0", "2.45"). A running version that is not one number
    /// (such as "2.4.1") never counts as older.
    /// </summary>
    public static bool IsNewerVersion(float offered, string? running) =>
        VersionNumber(running) is float current && offered > current;

    /// <summary>A version text as one decimal number, or null when it does not read as one.</summary>
    public static float? VersionNumber(string? text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var v) ? v : null;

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
    /// <summary>The configuration could not be used; the loading screen says so and nothing is retried.</summary>
    Unusable,
}
