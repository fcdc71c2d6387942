using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The lobby: the player's name, picture and chips, the table choices, the menu keys that open the
/// lobby popups, and the sliding banner of recent winners. The dispatcher calls it for answers that
/// concern the lobby; lobby popups are made under it.
/// </summary>
public sealed partial class DashboardUI : Single<DashboardUI>
{
    public const string PracticeLimitText = "You reached daily practice game limit, Please come tommorrow for more practice";
    /// <summary>The boot amount the lobby's table choices ask for.</summary>
    public const int BootValue = 10;
    /// <summary>Notices older than this are dropped from the banner queue.</summary>
    public const double NoticeMaxAgeMinutes = 1440;
    public const float BannerShownSeconds = 10f;
    public const float BannerGapSeconds = 5f;

    public Image? BG;
    public Text? maintanaceTxt;
    public Text? _userChip;
    public Text? _userName;
    /// <summary>The image the player's picture shows in.</summary>
    public Image? profileImage;
    /// <summary>The picture loader of <see cref="profileImage"/>.</summary>
    public IMGLoader? profilePic;
    public Text? practiceLeftTxt;
    public Node? chipsBlast;
    public Prefab? helpPrefeb, vagerPrefeb, leaderboardPrefeb, shopPrefeb, variationhintUI, practicePrefab, spectatePrefab, notificationPrefab;
    public Node? notificationParent;
    public Node? notificationRef;
    public List<JsonObject> notificationList = new();
    public bool isNotificationAlive;

    // the free-coin bonus and its coin path
    public Prefab? coinPrefeb;
    public Node? offerBtn, collectParent, glowObj, bonusBtn, _curvebonusRef;
    public Text? bonus_txt;
    public bool isopen;
    public List<Vector2> _bonuspath = new();

    /// <summary>The local clock the banner ages notices by.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    protected override void OnAwake()
    {
        notificationList = new List<JsonObject>();
        if (TimerController.Inst?.IsResetDaily() == true) Allowance().ResetForNewDay();
    }

    protected override void OnEnable() => GS.OnOpenUI += OpenDashboardUI;

    public void OpenDashboardUI(string screen)
    {
        if (IsDestroyed) return;
        if (screen == "Dashboard")
        {
            var gs = GS.Inst;
            AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
            gs._tableInfo = new TableInfo();
            PreLoader.Inst?.DisablePreloader();
            UiKit.Show(Node, true);
            gs.currentState = UIState.Dashboard;
            GenerateCoinPaths();
            DashboardDataUI();
            profilePic?.LoadIMG(gs._myDetail.profilePicUrl, false);
            FIRED();
        }
        else UiKit.Show(Node, false);
    }

    /// <summary>Shows how many practice games are left today; called whenever the allowance changes.</summary>
    public void UpdatePracticeNotiication(int left)
    {
        if (practiceLeftTxt != null) practiceLeftTxt.Content = PracticeLeftText(left);
    }

    // ---- called by the dispatcher and other screens ----

    /// <summary>Redraws the player's name and balance everywhere it shows.</summary>
    public void DashboardDataUI()
    {
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        var me = GS.Inst._myDetail;
        if (_userName != null) _userName.Content = RichText.EscapeLine(GS.FirstLetterToUpper(me.username));
        if (_userChip != null) _userChip.Content = GS.FormatNumber(me.chips);
        if (StoreUI.Inst is { IsOpen: true } store) store.UpdateChips();
        if (PlayUI.Inst is { } table)
        {
            foreach (var seat in table.playersData)
            {
                if (!seat.isLocalUser) continue;
                seat._player.chips = me.chips;
                seat.ShowPlayerChip();
            }
        }
        if (ProfileUI.Inst is { isLocalPlayer: true, txt_ProfileChips: { } chips }) chips.Content = GS.FormatNumber(me.chips);
        UpdatePracticeNotiication(Allowance().Remaining);
    }

    /// <summary>Shows the player's picture again (after a picture upload).</summary>
    public void ImageUpdate() => profilePic?.LoadIMG(GS.Inst._myDetail.profilePicUrl, false);

    public void LoadSuccessPlay()
    {
        PreLoader.Inst?.DisablePreloader();
        GS.OpenScreenUI("PlayUI");
    }

    public void OpenProfile(JsonObject? data)
    {
        var prefab = GS.Inst.profilePrefeb[0];
        prefab?.Instantiate(Node).Get<ProfileUI>()?.Init(data);
    }

    public void OpenBuddiesUI(JsonArray? friends) =>
        GS.Inst.buddiesPrefab?.Instantiate(Node).Get<BuddiesUI>()?.InitList(friends);

    public void openLeaderboard(string kind, JsonArray entries)
    {
        if (LeaderboardUI.Inst == null) leaderboardPrefeb?.Instantiate(Node);
        LeaderboardUI.Inst?.Init(kind, entries);
    }

    public void openShop(JsonArray? shopDetails)
    {
        if (ShopUI.Inst == null) shopPrefeb?.Instantiate(Node);
        ShopUI.Inst?.InitList(shopDetails ?? new JsonArray());
    }

    // ---- buttons ----

    public void OnDashboardBtnClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (key)
        {
            case "help": OpenRules(); break;
            case "profile":
                gs.SocketHandler_OnSocketEmit("userProfile", new JsonObject { ["userId"] = gs._myDetail._id });
                break;
            case "setting": SettingUI.Inst?.InitUI(false); break;
            case "shopoffer": MakeOrComingSoon(gs.OfferObj, "Special Offer"); break;
            case "tournament": ToastHelper.ShowToast("Tournament Coming Soon", 2); break;
            case "leaderboard":
                PreLoader.Inst?.EnablePreloader(10, "");
                gs.SocketHandler_OnSocketEmit("leaderBoard", new JsonObject());
                break;
            case "practice":
                if (Allowance().Remaining >= 1) practicePrefab?.Instantiate(Node.Parent ?? Node);
                else AlertUI.Inst?.InitAlert(PracticeLimitText);
                break;
            case "share":
                gs.Services.Share.Share(gs._shareTxt + " \n" + gs.getShareRateUrl, gs.GameIconPath);
                break;
            case "rate": InAppReviewManager.RATE_GAME(); break;
            case "fblike":
                if (!gs.Services.Urls.Open(gs.FBPageURL)) gs.Log.Warning("social page not opened: " + gs.FBPageURL);
                break;
            case "freechips": MakeOrComingSoon(gs.FreeChips, "Free Chips"); break;
            case "store":
                if (StoreUI.Inst is { } chipStore) chipStore.OpenUI(true);
                else StandinPopup.ComingSoon(Node, "Chip Store");
                break;
            case "buddies":
                PreLoader.Inst?.EnablePreloader(10, "");
                gs.SocketHandler_OnSocketEmit("buddyList", new JsonObject());
                break;
            case "spectate": spectatePrefab?.Instantiate(Node); break;
        }
    }

    /// <summary>A table choice: a table kind joins at once, a "29" sub-game first shows its hint page.</summary>
    public void OnPlaymodeClick(string game)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        gs._tableInfo._varient = Varient.normal;
        int page = VariationHintUI.PageOf(game);
        if (game == "PRIVATE") MakeOrComingSoon(gs.GamesUI, "Private Table");
        else if (page >= 0)
        {
            var hint = variationhintUI?.Instantiate(Node).Get<VariationHintUI>();
            if (hint == null) return;
            hint.subGameTypeVal = game;
            hint.gameNameVal = "29Cards";
            hint.init(page);
        }
        else
        {
            PreLoader.Inst?.EnablePreloader(10, "");
            gs.SocketHandler_OnSocketEmit("selectTableAndJoin", new JsonObject { ["game"] = game, ["bv"] = BootValue });
        }
    }

    private void MakeOrComingSoon(Prefab? prefab, string title)
    {
        if (prefab != null) prefab.Instantiate(Node);
        else StandinPopup.ComingSoon(Node, title);
    }

    /// <summary>
    /// The rules page, on the configured rules site, in the web page popup; without a rules site the
    /// help panel instead.
    /// </summary>
    private void OpenRules()
    {
        var url = RulesAddress(GS.Inst.ruleLink);
        if (url == null)
        {
            if (HelpUI.Inst == null) helpPrefeb?.Instantiate(Node);
            return;
        }
        GS.Inst.webViewUI?.Instantiate(Node).Get<WebViewUI>()?.Init("Game Rules", url);
    }

    /// <summary>"/rules/Ostrevo" on the host of the configured rules address; null when that is no web address.</summary>
    public static string? RulesAddress(string? configured) => WebViewUI.SiteAddress(configured, SettingUI.RulesPath);

    // ---- practice allowance ----

    private static PracticeAllowance Allowance() => P_PlayUI.Allowance();

    public static string PracticeLeftText(int left) => left <= 0 ? "No games left today" : left + (left == 1 ? " game left today" : " games left today");
}
