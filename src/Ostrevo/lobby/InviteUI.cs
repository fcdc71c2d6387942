/*
 * Lets a player pick friends and invite them to the current table with one message. Build places
 * the panel off screen, and InitUI must then run with the friend list: it creates the rows,
 * records the panel's two positions and slides it in. Search hides and restacks rows, while the
 * selection lives in the cells kept in inviteList. Submit gathers the selected names, sends them
 * and closes through CloseUI, which reverses the slide and destroys the popup.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The table's popup for inviting friends to the current table: the friend list with online dots,
/// a name search, several selections and one "inviteWatchingModeUser" for all of them.
/// </summary>
public sealed class InviteUI : Single<InviteUI>
{
    public Node? _UI;
    public Node? _cellParent;
    public Prefab? invitePrefab;
    public Node? noBuddyObj;
    public InputField? inviteFriendField;
    public Node? panelRect;
    public Node? panelRectRef;
    /// <summary>
    /// originalPos is the waiting place off screen and refPos the open place; opening moves to the
    /// second and closing back to the first.
    /// </summary>
    private Vector2 originalPos, refPos;
    private bool isOriginal, _closing;
    public List<InviteCell> inviteList = new();

    public void InitUI(JsonArray? friends)
    {
        // CloseUI tests for exactly this scale, so it must be set here for the popup to be
        // closable.
        Node.Scale = Vector2.One;
        // The resting position is recorded once, before the panel first moves; a later reading
        // could take the open position as the one to return to.
        if (!isOriginal && panelRect != null)
        {
            isOriginal = true;
            originalPos = panelRect.Position;
            // With no reference node both positions are equal and the panel stays where it is.
            refPos = panelRectRef?.Position ?? originalPos;
        }
        // A null list counts as an empty one, which shows the "no friends" text.
        var entries = friends ?? new JsonArray();
        if (_cellParent != null && invitePrefab != null)
        {
            foreach (var entry in entries)
            {
                var cell = invitePrefab.Instantiate<InviteCell>(_cellParent);
                cell.Init(entry);
                inviteList.Add(cell);
            }
            // The rows are built at the same spot, so they are stacked once the whole list is
            // there.
            LobbyList.Stack(_cellParent, InviteCell.RowHeight);
        }
        noBuddyObj?.SetActive(entries.Count == 0);
        if (_UI != null) Tweens.Alpha(_UI, 0f, 1f, 0.5f).SetEase(Ease.OutExpo);
        if (panelRect != null) Tweens.Move(panelRect, refPos, 0.5f);
    }

    public void onUIClick(string key)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (key)
        {
            case "search": Search(inviteFriendField?.TextValue ?? ""); break;
            case "submit": Submit(); break;
            case "close": CloseUI(); break;
        }
    }

    /// <summary>Shows the rows whose name holds the text (case-sensitive); every row for an empty text.</summary>
    public void Search(string text)
    {
        // Hiding a row leaves its isSelected alone, so a friend picked under one search is still
        // invited after another.
        foreach (var cell in inviteList)
            cell.Node.SetActive(text.Length == 0 || cell.userName.Contains(text, StringComparison.Ordinal));
        // The rows are laid out again because the set of visible ones has changed.
        if (_cellParent != null) LobbyList.Stack(_cellParent, InviteCell.RowHeight);
    }

    private void Submit()
    {
        var gs = GS.Inst;
        var names = new JsonArray();
        // The unescaped name is sent, not the label's text.
        foreach (var cell in inviteList)
            if (cell.isSelected) names.Add(cell.userName);
        var data = new JsonObject
        {
            ["gameType"] = gs._tableInfo._varient.ToString(),
            ["bootAmount"] = (float)gs._tableInfo.boot_amount,
            ["senderUser"] = gs._myDetail.username,
            ["inviteUser"] = names,
        };
        // The seat and table id are added when the play screen has a seat marked as the local
        // user; otherwise the message goes without them.
        var mine = PlayUI.Inst?.playersData.FirstOrDefault(seat => seat.isLocalUser);
        if (mine != null)
        {
            data["oppSeat"] = mine._player.si;
            data["tableId"] = gs._tableInfo._id;
        }
        gs.SocketHandler_OnSocketEmit("inviteWatchingModeUser", data);
        CloseUI();
    }

    /// <summary>Slides the panel back and fades out; only once the popup is fully open.</summary>
    public void CloseUI()
    {
        // The first call wins, so Submit followed by a press on the close control sends one fade
        // and one destroy.
        if (_closing || Node.Scale.X != 1f) return;
        _closing = true;
        if (panelRect != null) Tweens.Move(panelRect, originalPos, 0.5f);
        // Without a node to fade there is no completion to wait for, so the popup goes at once.
        if (_UI == null) { Node.Destroy(); return; }
        Tweens.Alpha(_UI, 1f, 0f, 0.5f).SetEase(Ease.OutExpo).OnComplete(() => Node.Destroy());
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "InviteUI");
        root.Add(new Image(UiKit.Dim));
        var ui = new InviteUI { _UI = root, invitePrefab = new Prefab("InviteCell", InviteCell.Build) };
        // the panel waits off screen to the right and slides in to its place
        ui.panelRectRef = UiKit.Node(root, "PanelRef", 0, 0, 10, 10);
        // At x 1080 the 960-wide panel has its left edge at 600 from the centre; PanelRef at 0
        // marks where it slides to.
        var panel = UiKit.Panel(root, "Panel", 1080, 0, 960, 1400, UiKit.PanelBg, 36).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        ui.panelRect = panel;
        UiKit.Label(panel, "Title", "Invite Friends", 0, -630, 760, 90, 56, UiKit.Gold);
        ui.inviteFriendField = LobbyWidgets.Field(panel, "Search", -120, -510, 620, 90, "Search a friend", 30);
        UiKit.Button(panel, "SearchBtn", "Search", "search", ui.onUIClick, 330, -510, 220, 90, UiKit.ButtonBlue, 34);
        ui._cellParent = LobbyList.Make(panel, "List", 0, 30, 900, 940);
        ui.noBuddyObj = UiKit.Label(panel, "NoBuddy", "No friends to invite", 0, 0, 800, 90, 44).Node;
        UiKit.Button(panel, "Submit", "Invite", "submit", ui.onUIClick, 0, 600, 420, 110, UiKit.ButtonGreen);
        root.Add(new BackKey(UiKit.Button(panel, "Close", "X", "close", ui.onUIClick, 420, -640, 100, 100, UiKit.ButtonRed)));
        root.Add(ui);
        return root;
    }
}
