using System.Globalization;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>One listed player of the friends popup.</summary>
public sealed class buddiesDetail
{
    public int index;
    public string _id = "";
    public long chips;
    public string userName = "";
    public string pp = "";
    /// <summary>Sent back unchanged when a request is answered.</summary>
    public string s = "";
    public int isOnline;
    public bool isBlock;
    public bool isRequest;

    public buddiesDetail() { }

    /// <summary>The record of list entry <paramref name="position"/> (0-based).</summary>
    public buddiesDetail(int position, JsonNode? entry)
    {
        index = position + 1;
        _id = GS.checkSTRINGParseAndGetValue(entry, "_id", "");
        chips = GS.checkLONGParseAndGetValue(entry, "chips", 0L);
        userName = GS.checkSTRINGParseAndGetValue(entry, "userName", "");
        pp = GS.checkSTRINGParseAndGetValue(entry, "pp", "");
        s = GS.checkSTRINGParseAndGetValue(entry, "s", "");
        isOnline = GS.checkINTParseAndGetValue(entry, "io", 0);
        isBlock = GS.checkINTParseAndGetValue(entry, "ib", 0) == 1;
    }
}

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
    public Image?[] optionsImgs = new Image?[4];
    /// <summary>Entry 0 the look of the selected tab, entry 1 of the others.</summary>
    public Color[] activeTabs = { UiKit.Gold, UiKit.ButtonGrey };
    public Node? _blurBG;
    public Text? msgText;
    public string currentStatus = "online";
    private bool _closing;

    /// <summary>The list the server sent last.</summary>
    public JsonArray? Shown { get; private set; }

    protected override void OnAwake() => currentStatus = "online";

    protected override void Start() => OpenScreen(true);

    public static int TabOf(string key) => Array.FindIndex(Tabs, t => t.Key == key);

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
        for (int i = 0; i < optionsImgs.Length; i++)
            UiKit.TabLook(optionsImgs[i], activeTabs[i == tab ? 0 : 1]);
        gs.SocketHandler_OnSocketEmit(Tabs[tab].Request, new JsonObject());
    }

    /// <summary>Fills the shown tab with a list from the server.</summary>
    public void InitList(JsonArray? list)
    {
        Shown = list ?? new JsonArray();
        if (buddieParent != null) LobbyList.Clear(buddieParent);
        scrollDataObj?.SetActive(true);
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
            if (currentStatus == "block") record.isBlock = true;
            if (currentStatus == "request") record.isRequest = true;
            var row = buddiePrefab.Instantiate<BuddieCell>(buddieParent);
            row.Init(record);
            noDataObj?.SetActive(false);
        }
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
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        PopupMotion.CloseBlur(this, _blurBG, CloseScreen);
    }

    private void CloseScreen()
    {
        Node.Destroy();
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
        UiKit.TabLook(ui.optionsImgs[0], ui.activeTabs[0]);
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

/// <summary>One row of the friends popup.</summary>
public sealed class BuddieCell : Behaviour
{
    public const float RowHeight = 150;

    public Text? rankTxt, chipsText;
    public IMGLoader? profileImg;
    public Text? usernameTxt;
    public Node? acceptObj, declineObj, blockObj, unblockObj, removeObj;
    public buddiesDetail buddieDetail = new();

    public void Init(buddiesDetail record)
    {
        buddieDetail = record;
        if (rankTxt != null) rankTxt.Content = (Node.SiblingIndex + 1).ToString(CultureInfo.InvariantCulture);
        profileImg?.LoadIMG(record.pp, false);
        if (usernameTxt != null) usernameTxt.Content = RichText.EscapeLine(record.userName);
        if (chipsText != null) chipsText.Content = GS.FormatNumber(record.chips);
        // a pending request is answered; any other row is blocked or unblocked, or removed
        bool request = record.isRequest && !record.isBlock;
        acceptObj?.SetActive(request);
        declineObj?.SetActive(request);
        unblockObj?.SetActive(record.isBlock);
        removeObj?.SetActive(!record.isBlock && !request);
        blockObj?.SetActive(!record.isBlock && !request);
    }

    public void OnUIClick(string key)
    {
        var gs = GS.Inst;
        var id = new JsonObject { ["BuId"] = buddieDetail._id };
        switch (key)
        {
            case "accept": onOptionClick(1); break;
            case "reject": onOptionClick(0); break;
            case "remove": gs.SocketHandler_OnSocketEmit("removeBuddy", id); break;
            case "block": gs.SocketHandler_OnSocketEmit("blockUser", id); break;
            case "unblock": gs.SocketHandler_OnSocketEmit("unBlockBuddy", id); break;
        }
        if (BuddiesUI.Inst is { } popup) popup.onBuddieOptionCLick(popup.currentStatus);
    }

    /// <summary>Answers a friend request (1 accepts, 0 rejects) and takes the row away.</summary>
    public void onOptionClick(int status)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        gs.SocketHandler_OnSocketEmit("handelBuddyReq", new JsonObject
        {
            ["accepted"] = status, ["s"] = buddieDetail.s, ["_id"] = buddieDetail._id,
        });
        Node.Destroy();
        BuddiesUI.Inst?.Relayout();
    }

    public static Node Build(Node parent)
    {
        var n = UiKit.Node(parent, "BuddieCell", 0, 0, 900, RowHeight);
        n.Add(new Image(new Color(0, 0, 0, 110)) { CornerRadius = 20 });
        var cell = n.Add(new BuddieCell());
        Action<string> key = cell.OnUIClick;
        cell.rankTxt = UiKit.Label(n, "Rank", "", -400, 0, 70, 60, 40, UiKit.Gold);
        cell.profileImg = LobbyFrames.PictureSlot(n, "Picture", -300, 0, 110);
        cell.usernameTxt = UiKit.Label(n, "Name", "", -70, -28, 320, 56, 38, UiKit.TextLight, HAlign.Left);
        cell.chipsText = UiKit.Label(n, "Chips", "", -70, 30, 320, 50, 32, UiKit.Gold, HAlign.Left);
        cell.acceptObj = UiKit.Button(n, "Accept", "Accept", "accept", key, 210, 0, 180, 80, UiKit.ButtonGreen, 30).Node;
        cell.declineObj = UiKit.Button(n, "Reject", "Reject", "reject", key, 370, 0, 130, 80, UiKit.ButtonRed, 30).Node;
        cell.removeObj = UiKit.Button(n, "Remove", "Remove", "remove", key, 210, 0, 180, 80, UiKit.ButtonGrey, 30).Node;
        cell.blockObj = UiKit.Button(n, "Block", "Block", "block", key, 370, 0, 130, 80, UiKit.ButtonRed, 30).Node;
        cell.unblockObj = UiKit.Button(n, "Unblock", "Unblock", "unblock", key, 300, 0, 220, 80, UiKit.ButtonBlue, 30).Node;
        return n;
    }
}
