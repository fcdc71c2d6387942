using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>The lobby home screen (minimal until the lobby is built).</summary>
public sealed class DashboardUI : Single<DashboardUI>
{
    public Image? BG;
    public Text? maintanaceTxt;
    public Text? _userChip;
    public Text? _userName;
    public Node? chipsBlast;
    public List<Vector2> _bonuspath = new();
    public List<JsonObject> notificationList = new();
    public Prefab? spectatePrefab;

    protected override void OnEnable() => GS.OnOpenUI += OpenDashboardUI;

    public void OpenDashboardUI(string screen)
    {
        if (IsDestroyed) return;
        if (screen == "Dashboard")
        {
            AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
            GS.Inst._tableInfo = new TableInfo();
            PreLoader.Inst?.DisablePreloader();
            UiKit.Show(Node, true);
            GS.Inst.currentState = UIState.Dashboard;
            DashboardDataUI();
        }
        else UiKit.Show(Node, false);
    }

    public void LoadSuccessPlay()
    {
        PreLoader.Inst?.DisablePreloader();
        GS.OpenScreenUI("PlayUI");
    }

    public void DashboardDataUI()
    {
        var me = GS.Inst._myDetail;
        if (_userName != null) _userName.Content = RichText.Escape(GS.FirstLetterToUpper(me.username));
        if (_userChip != null) _userChip.Content = GS.FormatNumber(me.chips);
    }

    public void openLeaderboard(string kind, JsonArray entries) { }
    public void openShop(JsonArray? shopDetails) { }
    public void OpenProfile(JsonObject? data) { }
    public void OpenBuddiesUI(JsonArray? friends) { }
    public void FIRED() { }

    public void ShowNotificationArray(JsonArray? entries)
    {
        if (entries != null)
        {
            var list = entries.OfType<JsonObject>().Select(e => (JsonObject)e.DeepClone()).ToList();
            notificationList.InsertRange(0, list);
        }
        FIRED();
    }

    public void CoinAnimations(long chips, List<Vector2> path)
    {
        GS.Inst._myDetail.chips += chips;
        DashboardDataUI();
        GS.Inst.PlaySFX(2);
    }

    public void PathAnimation(long chips, List<Vector2> path) => CoinAnimations(chips, path);

    public void ChangeStoreChipFade() => TimerController.Inst?.AfterCollectChipStartTimer();

    public static DashboardUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "DashboardUI");
        var bg = root.Add(new Image(UiKit.Felt));
        root.Scale = Vector2.Zero;
        var name = UiKit.Label(root, "Name", "", 0, -800, 800, 90, 52);
        var chips = UiKit.Label(root, "Chips", "", 0, -700, 800, 80, 48, UiKit.Gold);
        return root.Add(new DashboardUI { BG = bg, _userName = name, _userChip = chips });
    }
}
