using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// The one global state object: the player's record, the table record, the configuration, the deck,
/// the settings flags, the link flags, the screen state, the lists the servers deliver, the templates,
/// and the small services every screen uses. It wakes before the screens and lives for the whole run.
/// </summary>
public partial class GS : Behaviour
{
    private static GS? _inst;
    public static GS Inst => _inst ?? throw new InvalidOperationException("GS has not woken");
    public static GS? InstOrNull => _inst is { IsDestroyed: false } g ? g : null;

    /// <summary>The answer event: every unwrapped answer envelope, on the frame loop.</summary>
    public static event Action<JsonObject>? OnSocketResponse;
    /// <summary>The screen switch: "LoginUI", "Dashboard" or "PlayUI".</summary>
    public static event Action<string>? OnOpenUI;
    /// <summary>A hand card was touched; carries its name.</summary>
    public event Action<string>? OnCardTap;

    // ---- scene values ----
    public GameSettings Settings = GameSettings.Defaults();
    public Node? _UIParent;
    public Node? logViewer;
    public Prefab? maintenancePrefeb;
    /// <summary>Names of the global sounds by number.</summary>
    public string[] globalClips = { "button", "turn", "coins", "chips", "wheel", "score" };
    public const string BgMusicClip = "music";
    public string feedbackURL = "";
    public string EncKeyString = "";
    public string EncIvString = "";
    public Prefab? SpadesBrokePrefeb;
    public Prefab? coinPrefeb;
    public Sprite? gameIcon;
    public Sprite? defaultProfile;
    public Prefab? GamesUI, privateTableUI, CreatePrivateTableUI, JoinPrivateTableUI, webViewUI, moreGamePrefeb, winPrefeb,
        buddiesPrefab, practicePrefab, avatarUI, FreeChips, OfferObj, dailyBonus, PlayerInvitationUI, DownloadPopupUI,
        feedbackUI, promotionalUI, ratePrefab;
    /// <summary>Entry 0: the player's own profile layout; entry 1: another player's.</summary>
    public Prefab?[] profilePrefeb = new Prefab?[2];
    public string _shareTxt = "";
    public string _internetCheckUrl = "";
    public string moreGameServerURL = "", moreGameClickServerURL = "", moreGameKeyWord = "";
    public string PromotionalCallAPI = "";
    public string ruleLink = "";
    public string FBPageURL = "";
    public Sprite?[] AvatarList = Array.Empty<Sprite?>();

    // ---- settings ----
    public bool isCustomChat = true, isVoice = true, isSound = true, isVibrate = true, isHaptic = true, isMusic;

    // ---- player, session and screen ----
    public string GameIconPath = "";
    public PlayerDetail _myDetail = new();
    public UIState currentState = UIState.None;
    public string _deviceType = "";
    public GameSession session = GameSession.None;
    public Sprite? profilePic;
    public List<AvatarVO> AvatarVoList = new();
    public List<int> PurchasedAvatarList = new();
    public string _tmpToken = "";
    public bool isRejoin;
    private JsonObject? _notificationData;
    private readonly object _notificationGate = new();
    /// <summary>Pending push-message data; the link's thread may clear it.</summary>
    public JsonObject? notificationData
    {
        get { lock (_notificationGate) return _notificationData; }
        set { lock (_notificationGate) _notificationData = value; }
    }

    // ---- table, link and configuration ----
    public string privateGameName = "", privateGameNameTitle = "";
    private volatile bool _isSocketDisconnect, _onceTry, _isReloginCalled;
    /// <summary>The link was lost and not yet restored (set from the link's thread).</summary>
    public bool isSocketDisconnect { get => _isSocketDisconnect; set => _isSocketDisconnect = value; }
    public bool onceTry { get => _onceTry; set => _onceTry = value; }
    public bool isReloginCalled { get => _isReloginCalled; set => _isReloginCalled = value; }
    public Config? _config;
    public TableInfo _tableInfo = new();
    public bool isReachable;
    public Routine? _maintananceTimer;

    // ---- cards ----
    public Sprite[] OriginalCard = Array.Empty<Sprite>();
    public List<CARD> totalCards = new();
    public CardColor card_colors = new();
    public int _Count;

    // ---- economy and lists ----
    public bool isDailyBonus;
    /// <summary>
    /// The daily wheel's prize is already in the lobby's balance: the wheel landed on it, the player
    /// skipped it (the server granted it all the same), or a sign-in answer that opened no new wheel
    /// brought the server's balance, which holds it. A wheel shown again then adds nothing twice.
    /// </summary>
    public bool dailyPrizeInBalance;
    public int bonus_index;
    public long total_chips;
    public int purchase_chips_index;
    public List<StoreDetail> ChipsStoreData = new();
    public List<PromotionalDetail> _promotioalDetails = new();
    public List<Feedbacks> _feedback = new();
    public int[] _MinValues = { -10, -20, -50, -100, -150, -200, -300 };
    public int[] _MaxValues = { 10, 20, 50, 100, 150, 200, 300 };
    public int[] _BetValues = { 500, 600, 800, 1000, 1600, 2400, 3000, 3500, 4000, 5000, 10000, 20000, 25000, 50000 };
    public int[] _BagAmount = { 2, 3, 4, 5, 6, 7, 8, 9, 10 };
    public int[] _AvatarPrices = DefaultAvatarPrices.ToArray();
    public List<MoreGames> _moreGames = new();
    public PromotionalDetail? promotionalDetail;
    public int specialOfferIndex;
    public List<OfferDetail> offerDetail = new();

    public static readonly int[] DefaultAvatarPrices =
    {
        280, 300, 340, 350, 410, 480, 510, 510, 510, 560, 570, 600, 620, 680, 690, 710, 730, 750, 800, 880,
        930, 930, 970, 1020, 1020, 1140, 1140, 1150, 1180, 1190, 1260, 1290, 1300, 1340, 1340, 1340, 1350, 1430, 1430, 1440,
        1460, 1480, 1490, 1490, 1570, 1650, 1820, 1830, 1830, 1830, 1890, 1920, 1930, 1980, 2060, 2080, 2080, 2090, 2090, 2100,
        2110, 2110, 2140, 2160, 2160, 2180, 2190, 2280, 2300, 2330, 2360, 2360, 2370, 2390, 2400, 2470, 2470, 2520, 2600, 2620,
        2640, 2650, 2670, 2690, 2690, 2690, 2710, 2720, 2730, 2740, 2750, 2780, 2780, 2810, 2860, 2890, 2920, 2970, 2980, 2980,
    };

    /// <summary>Where the card faces come from ("Cards/"): the generated faces by default.</summary>
    public static Func<Sprite[]> CardFaceSource { get; set; } = () => Array.Empty<Sprite>();

    private bool _firstFrameDone;

    // ---- services shorthands ----
    public Services Services => Runtime.Services;
    public ILog Log => Runtime.Services.Log;
    public IPreferences Prefs => Runtime.Services.Preferences;

    protected override void Awake()
    {
        _inst = this;
        // (multi-touch, screen sleep and background running have no meaning on the desktop)
        ApplySceneValues();
        session = Enum.IsDefined(typeof(GameSession), Prefs.GetInt("session", 0)) ? (GameSession)Prefs.GetInt("session", 0) : (GameSession)Prefs.GetInt("session", 0);
        _myDetail = new PlayerDetail();
        card_colors = new CardColor();
        _tableInfo = new TableInfo();
        isCustomChat = Prefs.GetInt("chattoast", 1) == 1;
        isVoice = Prefs.GetInt("voice", 1) == 1;
        isSound = Prefs.GetInt("sound", 1) == 1;
        isMusic = Prefs.GetInt("music", 0) == 1;
        isVibrate = Prefs.GetInt("vibrate", 1) == 1;
        isHaptic = Prefs.GetInt("haptic", 1) == 1;
        GameIconPath = Path.Combine(Services.App.CacheFolder, "icon.png");
        OriginalCard = CardFaceSource();
        _promotioalDetails = new List<PromotionalDetail>();
        if (isMusic) Services.Audio.PlayMusic(BgMusicClip);
        else Services.Audio.MusicMuted = true;
    }

    /// <summary>Copies the configured scene values into their fields.</summary>
    public void ApplySceneValues()
    {
        var s = Settings;
        EncKeyString = s["EncKeyString"];
        EncIvString = s["EncIvString"];
        feedbackURL = s.Address("FeedbackURL");
        _internetCheckUrl = s.Address("InternetCheckUrl");
        moreGameServerURL = s.Address("MoreGameServerURL");
        moreGameClickServerURL = s.Address("MoreGameClickServerURL");
        moreGameKeyWord = s["MoreGameKeyWord"];
        PromotionalCallAPI = s["PromotionalCallAPI"];
        ruleLink = s.Address("RuleLink");
        FBPageURL = s["FBPageURL"];
        _shareTxt = s["ShareText"];
        Redactor.AddSecret(EncKeyString);
        Redactor.AddSecret(EncIvString);
    }

    protected override void OnEnable() => OnSocketResponse += DispatchAnswer;
    protected override void OnDisable() => OnSocketResponse -= DispatchAnswer;

    private void DispatchAnswer(JsonObject answer) => SocketHandler_OnSocketResponse(answer);

    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    public override void Update()
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        FirstFrame();
    }

    private void FirstFrame()
    {
        StartCoroutine(ConnectivityProbe());
        ShuffleCardAssign();
        _deviceType = "Android";
        // the icon file and the more-games request wait until the player sees the first frame
        AfterFirstFrame(() =>
        {
            WriteGameIcon();
            moreGameURL();
        });
    }

    /// <summary>Writes the game icon to the cache as "icon.png": a temporary file first, then renamed over the old one.</summary>
    public void WriteGameIcon()
    {
        if (gameIcon == null) return;
        try
        {
            var dir = Path.GetDirectoryName(GameIconPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = GameIconPath + ".tmp-" + Environment.ProcessId;
            File.WriteAllBytes(tmp, EncodePng(gameIcon));
            File.Move(tmp, GameIconPath, true);
        }
        catch (Exception e)
        {
            Log.Warning("icon.png not written: " + e.Message);
        }
    }

    /// <summary>PNG encoding of a picture (the asset module's encoder).</summary>
    public static Func<Sprite, byte[]> EncodePng { get; set; } = _ => Array.Empty<byte>();

    /// <summary>Builds the online deck of 32 named cards with their faces.</summary>
    public void ShuffleCardAssign()
    {
        var faces = new Dictionary<string, Sprite>();
        foreach (var s in OriginalCard) faces[s.Name] = s;
        totalCards = BuildOnlineDeck(name => faces.TryGetValue(name, out var s) ? s : null);
    }

    /// <summary>A card of the online deck by name, or null.</summary>
    public CARD? getCardFromDeck(string? name) => FindCard(totalCards, name);

    /// <summary>The connectivity probe: forever, 1 s after a failure, 3 s after a success.</summary>
    private System.Collections.IEnumerator ConnectivityProbe()
    {
        while (true)
        {
            isReachable = internetAvail;
            bool done = false, ok = false;
            if (UrlRules.IsDownloadable(_internetCheckUrl))
                Services.Http.Get(_internetCheckUrl, r => { ok = r.Ok; done = true; }, 10);
            else done = true;
            yield return Wait.Until(() => done);
            isReachable = ok;
            yield return Wait.Realtime(ok ? 3 : 1);
        }
    }

    /// <summary>True unless the platform reports no network at all.</summary>
    public bool internetAvail => Services.App.NetworkReachable;

    /// <summary>The store's web page of this app.</summary>
    public string getShareRateUrl => Settings["StoreWebBase"] + Services.App.Identifier;

    // ---- sounds, haptics, analytics ----

    /// <summary>Plays a global sound by number (one shared source) and a light haptic tick.</summary>
    public void PlaySFX(int number)
    {
        if (!isSound) return;
        if (number >= 0 && number < globalClips.Length) Services.Audio.PlayEffect(globalClips[number]);
        if (isHaptic) Services.Haptics.LightTick();
    }

    /// <summary>One analytics event; dropped while the network is unreachable.</summary>
    public void CustomeEvents(string eventName, JsonObject? data = null)
    {
        data ??= new JsonObject();
        if (!internetAvail) return;
        FirebaseManager.Inst?.CustomeEvents(eventName, data);
        FacebookLoginManager.Inst?.sendCustomEvent(eventName, null);
    }

    /// <summary>Rebuilds the avatar records; a price list shorter than the pictures leaves the rest not for sale.</summary>
    public void LoadAvatar()
    {
        AvatarVoList = new List<AvatarVO>();
        for (int i = 0; i < AvatarList.Length; i++)
        {
            var vo = new AvatarVO { id = i, ImgSprite = AvatarList[i], state = AvatarStat.Free };
            if (i < _AvatarPrices.Length) vo.price = _AvatarPrices[i];
            else { vo.price = 0; vo.notForSale = true; }
            AvatarVoList.Add(vo);
        }
    }

    // ---- screens and cards ----

    public static void OpenScreenUI(string screen) => OnOpenUI?.Invoke(screen);

    public void CardTap(string cardName) => OnCardTap?.Invoke(cardName);

    /// <summary>Hands one answer envelope to the dispatcher.</summary>
    public static void OnReceiveData(JsonObject answer) => OnSocketResponse?.Invoke(answer);

    /// <summary>Forgets every subscriber of the static events (a new scene in tests).</summary>
    internal static void ResetStaticEvents()
    {
        OnSocketResponse = null;
        OnOpenUI = null;
    }

    // ---- requests ----

    /// <summary>The one request operation: builds the envelope and hands it to the link.</summary>
    public void SocketHandler_OnSocketEmit(string eventName, JsonObject? data)
    {
        var envelope = SocketCrypto.BuildEnvelope(eventName, Services.App.DeviceId, _tmpToken ?? "", data ?? new JsonObject());
        var handler = SocketHandler.Inst;
        if (handler == null)
        {
            Log.Error("<color=blue>[SocketIO] UNABLE TO EMIT : </color> " + envelope.ToJsonString());
            return;
        }
        handler.SendData(envelope);
    }

    public string AESEncrypt(string plain) => SocketCrypto.TryEncrypt(plain, EncKeyString, EncIvString) ?? "";

    public string AESDecrypt(string cipher) => SocketCrypto.TryDecrypt(cipher, EncKeyString, EncIvString, out var p) ? p : "";

    // ---- dialogs, toasts, links ----

    public void ShowToastMsg(string text, int duration) => ToastHelper.ShowToast(text, duration);

    public void OnDialogInfo(string title, string message, string button, Action? callback = null) =>
        Services.Dialogs.Info(title, message, callback, button);

    public void OnDialogConfirm(string title, string message, string yes, string no, Action? onYes = null, Action? onNo = null) =>
        Services.Dialogs.Confirm(title, message, ok => { if (ok) onYes?.Invoke(); else onNo?.Invoke(); }, yes, no);

    public void DirectRateApp() => OpenStoreLink("market://details?id=" + Services.App.Identifier);

    /// <summary>Opens a store link; "market://" addresses become the store's web page.</summary>
    public void OpenStoreLink(string link)
    {
        const string market = "market://details?id=";
        var url = link.StartsWith(market, StringComparison.Ordinal) ? Settings["StoreWebBase"] + link[market.Length..] : link;
        if (!Services.Urls.Open(url)) Log.Warning("link not opened: " + url);
    }

    /// <summary>Copies text to the clipboard.</summary>
    public void CopyToClipboard(string text) => Services.Clipboard.SetText(text);

    // ---- pause and quit ----

    /// <summary>Stores the six settings as 1 or 0 and saves (on pause, on return and on quit).</summary>
    public void StoreSettings()
    {
        Prefs.SetInt("voice", isVoice ? 1 : 0);
        Prefs.SetInt("haptic", isHaptic ? 1 : 0);
        Prefs.SetInt("chattoast", isCustomChat ? 1 : 0);
        Prefs.SetInt("sound", isSound ? 1 : 0);
        Prefs.SetInt("music", isMusic ? 1 : 0);
        Prefs.SetInt("vibrate", isVibrate ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>The window lost or regained focus (the desktop's pause).</summary>
    public void OnApplicationPause(bool paused) => StoreSettings();

    public void OnApplicationQuit() => StoreSettings();
}
