using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

// Stand-ins for the online table until it is built: the instance, its seats and the calls the
// lobby, the overlays and the dispatcher make. Table events reach it and are only recorded.

public sealed class PlayUI : Single<PlayUI>
{
    public List<SPlayer> playersData = new();
    public Button? backBtn;
    /// <summary>The maintenance countdown text of the table.</summary>
    public Text? maintanaceTxt;
    public Prefab?[] buddyPrefab = new Prefab?[3];
    public Prefab? invitePrefab;
    /// <summary>Table events received while the table screen is not built yet.</summary>
    public List<(string En, JsonObject? Data)> Received { get; } = new();

    protected override void OnEnable() => GS.OnOpenUI += OpenPlayUI;

    public void OpenPlayUI(string screen)
    {
        if (IsDestroyed) return;
        if (screen == "PlayUI")
        {
            GS.Inst.currentState = UIState.Play;
            UiKit.Show(Node, true);
            AdsManager.Inst?.ADMOB_ShowBanner("topright");
        }
        else
        {
            UiKit.Show(Node, false);
            AdsManager.Inst?.ADMOB_BannerVisibility(false, true);
        }
    }

    public void OpenProfile(JsonObject? data)
    {
        var gs = GS.Inst;
        var own = GS.checkSTRINGParseAndGetValue(data, "_id", "") == gs._myDetail._id;
        var prefab = gs.profilePrefeb[own ? 0 : 1];
        if (prefab == null) return;
        prefab.Instantiate(Node).Get<ProfileUI>()?.Init(data);
    }

    public void AddBuddyRequestArrive(JsonObject? data, int kind)
    {
        var parent = GS.Inst.currentState == UIState.Dashboard && DashboardUI.Inst != null ? DashboardUI.Inst.Node : Node;
        var prefab = kind >= 0 && kind < buddyPrefab.Length ? buddyPrefab[kind] : null;
        var cell = prefab?.Instantiate(parent).Get<BuddyReqCell>();
        if (cell == null)
        {
            var n = parent.CreateChild("BuddyReqCell");
            cell = n.Add(new BuddyReqCell());
        }
        cell.Init(data, kind);
    }

    public void OpenInviteFriends(JsonArray? list)
    {
        var ui = invitePrefab?.Instantiate(Node).Get<InviteUI>() ?? Node.CreateChild("InviteUI").Add(new InviteUI());
        ui.InitUI(list);
    }

    /// <summary>Clears the table: seats, cards and the private-table invitation.</summary>
    public void ClearPlayTable()
    {
        PlayerInvitation.Inst?.closeScreen();
        playersData.Clear();
    }

    /// <summary>Records a table event (the table screen handles it once it is built).</summary>
    public void TableEvent(string en, JsonObject? data) => Received.Add((en, data));

    public static PlayUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "PlayUI");
        root.Add(new Image(UiKit.Felt));
        root.Scale = System.Numerics.Vector2.Zero;
        var ui = root.Add(new PlayUI());
        ui.backBtn = UiKit.Button(root, "Back", "Back", "back", _ => AlertUI.Inst?.InitTableExitAlert(), -400, -860, 200, 100);
        return ui;
    }
}

/// <summary>One seat of the online table.</summary>
public sealed class SPlayer : Behaviour
{
    public PlayerDetail _player = new();
    public TableUserData userInfo = new();
    public Text? nameTxt, chipTxt;
    public Node? chipBadge;

    public bool isLocalUser => GS.InstOrNull != null && _player._id == GS.Inst._myDetail._id && _player._id.Length > 0;

    public void ShowPlayerChip()
    {
        if (nameTxt != null) nameTxt.Content = RichText.Escape(_player.username);
        if (chipTxt != null) chipTxt.Content = GS.FormatNumber(_player.chips);
        chipBadge?.SetActive(_player.chips != 0);
    }
}

/// <summary>The popup for watching friends' tables, made by the lobby; the watch list comes with the table screens.</summary>
public sealed class SpectateUI : Single<SpectateUI>
{
    public static Node Build(Node parent)
    {
        var popup = StandinPopup.Make(parent, "SpectateUI", "Watch a Table", "Watching friends' tables is coming soon.");
        popup.Node.Add(new SpectateUI());
        return popup.Node;
    }
}
