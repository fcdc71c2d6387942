using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The friends popup of the lobby, with four tabs: online friends, all friends, blocked players and
/// pending requests. The server keeps the friend graph; each action sends one request and reloads the tab.
/// </summary>
public sealed class BuddiesUI : Single<BuddiesUI>
{
    /// <summary>The tabs in order: key, request, empty-list text.</summary>
    public static readonly (string Key, string Request, string Empty)[] Tabs =
    {
        ("online", "buddyList", "No Online Buddies"),
        ("allfriend", "buddyList", "No Buddies"),
        ("block", "blockUserList", "No Block Buddies"),
        ("request", "buddyNotification", "No Requests"),
    };

    public Prefab? buddiePrefab;
    public Node? buddieParent;
    public Node? scrollDataObj;
    public Node? noDataObj;
    /// <summary>
    /// Parallel to Tabs: slot i must hold the image of tab i, because the highlight is picked by
    /// comparing the two indexes.
    /// </summary>
    public Image?[] optionsImgs = new Image?[4];
    /// <summary>Entry 0 the look of the selected tab, entry 1 of the others.</summary>
    public Color[] activeTabs = { UiKit.Gold, UiKit.ButtonGrey };
    public Node? _blurBG;
    public Text? msgText;
    /// <summary>
    /// The key tapped last, which can also be "close". TabOf then gives -1, and a list that arrives
    /// while the popup is closing creates no rows.
    /// </summary>
    public string currentStatus = "online";
    private bool _closing;

    /// <summary>The list the server sent last.</summary>
    public JsonArray? Shown { get; private set; }

    protected override void OnAwake() => currentStatus = "online";

    /// <summary>
    /// Plays the opening and emits no list request; rows appear once InitList is called.
    /// </summary>
    protected override void Start() => OpenScreen(true);

    /// <summary>
    /// Gives -1 for a key that is not a tab, such as "close", so callers test the result before
    /// indexing Tabs; "block" gives 2.
    /// </summary>
    public static int TabOf(string key) => Array.FindIndex(Tabs, t => t.Key == key);

    /// <summary>
    /// Serves the tabs and the close button, and BuddieCell calls it with the current key to reload
    /// the list.
    /// </summary>
    public void onBuddieOptionCLick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        currentStatus = key;
        if (key == "close")
        {
            OpenScreen(false);
            return;
        }
        int tab = TabOf(key);
        if (tab < 0) return;
        PreLoader.Inst?.EnablePreloader(10, "");
        // For "block" the tab is 2, so image 2 takes activeTabs[0] and images 0, 1 and 3 take
        // activeTabs[1].
        for (int i = 0; i < optionsImgs.Length; i++)
            if (optionsImgs[i] is { } img) img.Color = activeTabs[i == tab ? 0 : 1];
        // The online and all-friends tabs emit the same request with an empty body, so telling
        // them apart is left to InitList.
        gs.SocketHandler_OnSocketEmit(Tabs[tab].Request, new JsonObject());
    }

    /// <summary>Fills the shown tab with a list from the server.</summary>
    public void InitList(JsonArray? list)
    {
        Shown = list ?? new JsonArray();
        if (buddieParent != null) LobbyList.Clear(buddieParent);
        scrollDataObj?.SetActive(true);
        // The empty-list text starts visible and the first row that passes the filter hides it.
        // Testing the list's length instead would leave the online tab blank when every friend is
        // offline.
        noDataObj?.SetActive(true);
        int tab = TabOf(currentStatus);
        if (tab < 0) return;
        if (msgText != null) msgText.Content = Tabs[tab].Empty;
        if (buddieParent == null || buddiePrefab == null) return;
        var entries = list ?? new JsonArray();
        for (int i = 0; i < entries.Count; i++)
        {
            var record = new buddiesDetail(i, entries[i]);
            if (currentStatus == "online" && record.isOnline != 1) continue;
            // The tab decides these flags, and Init picks the row's buttons from them.
            if (currentStatus == "block") record.isBlock = true;
            if (currentStatus == "request") record.isRequest = true;
            var row = buddiePrefab.Instantiate<BuddieCell>(buddieParent);
            row.Init(record);
            noDataObj?.SetActive(false);
        }
        // Rows are built at position 0,0, so they overlap until they are stacked.
        Relayout();
    }

    /// <summary>Stacks the rows again (after one left the list).</summary>
    public void Relayout()
    {
        if (buddieParent != null) LobbyList.Stack(buddieParent, BuddieCell.RowHeight);
    }

    public void OpenScreen(bool isEnable)
    {
        if (isEnable)
        {
            GS.Inst.CustomeEvents("Buddies");
            if (_blurBG != null) PopupMotion.OpenBlur(_blurBG);
            return;
        }
        // Closing runs once: a second tap during the animation must not start it again or roll for
        // another ad.
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        // CloseScreen is handed over as the callback, so the node has to stay alive until the
        // closing motion calls it.
        PopupMotion.CloseBlur(this, _blurBG, CloseScreen);
    }

    private void CloseScreen()
    {
        Node.Destroy();
        // The chance comes from the player's own data, not from a constant as in the avatar shop.
        LobbyAdRoll.RollByPercentage(GS.Inst._myDetail.adsPanel.buddies);
    }

    public static Node Build(Node parent)
    {
        var (root, blur, panel) = LobbyFrames.BlurPopup(parent, "BuddiesUI", 1000, 1500, "Friends");
        var ui = new BuddiesUI { _blurBG = blur, buddiePrefab = new Prefab("BuddieCell", BuddieCell.Build) };
        string[] labels = { "Online", "All", "Blocked", "Requests" };
        for (int i = 0; i < Tabs.Length; i++)
        {
            var tab = UiKit.Button(panel, "Tab_" + Tabs[i].Key, labels[i], Tabs[i].Key, ui.onBuddieOptionCLick, -360 + i * 240, -540, 220, 90, UiKit.ButtonGrey, 34);
            ui.optionsImgs[i] = tab.Node.Get<Image>();
        }
        if (ui.optionsImgs[0] is { } first) first.Color = ui.activeTabs[0];
        // the list starts a little under the tab bar (its foot at -495) and ends above the panel's foot
        var scroll = UiKit.Node(panel, "List", 0, 100, 940, 1140);
        ui.scrollDataObj = scroll;
        ui.buddieParent = LobbyList.Make(scroll, "Scroll", 0, 0, 940, 1140);
        ui.noDataObj = UiKit.Node(panel, "NoData", 0, 0, 800, 100);
        ui.msgText = UiKit.Label(ui.noDataObj, "Text", "", 0, 0, 800, 100, 44, UiKit.TextLight);
        root.Add(new BackKey(LobbyFrames.CloseButton(panel, ui.onBuddieOptionCLick)));
        root.Add(ui);
        return root;
    }
}
