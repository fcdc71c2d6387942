using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// A small popup raised by a push from the server over whichever screen is shown: a friend request
/// (kind 0), an invitation to another player's table (kind 1) or a spectator asking to join the
/// player's table (kind 2). Each answers for itself with one key and then goes away.
/// </summary>
public sealed class BuddyReqCell : Behaviour
{
    public IMGLoader? profileImg;
    public Text? msgTxt;
    public Node? popup;
    private string s = "", _id = "", inviteUser = "", senderUser = "";
    public Vector2 sourcePos;
    public int oppSeat = -1;
    public string tableId = "";
    public int prefabIndex;
    private bool _closing;

    public JsonObject? Data { get; private set; }
    /// <summary>The kind of request: 0 friend, 1 table invitation, 2 spectator.</summary>
    public int Kind => prefabIndex;
    /// <summary>The request's message as rich text.</summary>
    public string Message { get; private set; } = "";

    protected override void Awake() => sourcePos = Node.Position;

    public void Init(JsonObject? data, int kind)
    {
        Data = data;
        prefabIndex = kind;
        if (popup != null)
        {
            popup.Scale = Vector2.Zero;
            Tweens.Scale(popup, 1f, 0.3f).SetEase(Ease.OutBack);
        }
        profileImg?.LoadIMG(GS.checkSTRINGParseAndGetValue(data, "pp", ""), false);
        switch (kind)
        {
            case 0:
                s = GS.checkSTRINGParseAndGetValue(data, "s", "");
                _id = GS.checkSTRINGParseAndGetValue(data, "_id", "");
                break;
            case 1:
                oppSeat = GS.checkINTParseAndGetValue(data, "oppSeat", -1);
                tableId = GS.checkSTRINGParseAndGetValue(data, "tableId", "");
                inviteUser = GS.checkSTRINGParseAndGetValue(data, "inviteUser", "");
                senderUser = GS.checkSTRINGParseAndGetValue(data, "senderUser", "");
                break;
            default:
                senderUser = GS.checkSTRINGParseAndGetValue(data, "inviteUser", "");
                break;
        }
        Message = MessageFor(data, kind);
        if (msgTxt != null) msgTxt.Content = Message;
    }

    /// <summary>
    /// The message of a friend request (0), a table invitation (1) or a spectator's request (2).
    /// Names and game texts come from other players, so they are escaped before they meet the markup.
    /// </summary>
    public static string MessageFor(JsonObject? data, int kind)
    {
        string Read(string key) => RichText.Escape(GS.checkSTRINGParseAndGetValue(data, key, ""));
        return kind switch
        {
            0 => Read("userName") + " send you buddy request!",
            1 => "You have been invited to play by " + Read("senderUser") + " \n" + GameLines(data),
            _ => "ARE YOU WANT TO JOIN GAME!\n" + GameLines(data),
        };
    }

    /// <summary>"normal" in any letter case reads "CLASSIC"; any other game type in capitals.</summary>
    public static string GameTypeName(string? gameType)
    {
        var type = gameType ?? "";
        return string.Equals(type, "normal", StringComparison.OrdinalIgnoreCase) ? "CLASSIC" : type.ToUpperInvariant();
    }

    private static string GameLines(JsonObject? data)
    {
        var type = GameTypeName(GS.checkSTRINGParseAndGetValue(data, "gameType", ""));
        long boot = GS.checkLONGParseAndGetValue(data, "bootAmount", 0L);
        return "<color=#FCCA52>Game type: </color>" + RichText.Escape(type) +
               "\n<color=#FCCA52>Wager Amount: </color>" + GS.FormatNumber(boot);
    }

    public void onBuddyOptionClick(string key)
    {
        if (_closing) return;
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (key)
        {
            case "acceptbuddyreq":
            case "declinebuddyreq":
                gs.SocketHandler_OnSocketEmit("handelBuddyReq", new JsonObject
                {
                    ["accepted"] = key == "acceptbuddyreq" ? 1 : 0, ["s"] = s, ["_id"] = _id,
                });
                break;
            case "acceptinvitereq0":
            {
                var data = new JsonObject { ["userName"] = senderUser };
                if (oppSeat != -1) data["oppSeat"] = oppSeat;
                if (tableId.Length > 0) data["tableId"] = tableId;
                gs.SocketHandler_OnSocketEmit("acceptWatchingModeReq", data);
                break;
            }
            case "acceptinvitereq1":
                gs.SocketHandler_OnSocketEmit("acceptWatchingModeReq", new JsonObject
                {
                    ["userName"] = senderUser, ["tbid"] = gs._tableInfo._id,
                });
                break;
            case "declineinvitereq":
                gs.Log.Info("Invitation Decline!!");
                break;
        }
        Hide();
    }

    private void Hide()
    {
        _closing = true;
        if (popup == null) { Node.Destroy(); return; }
        Tweens.Scale(popup, 0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }

    /// <summary>The popup of one kind: 0 friend request, 1 table invitation, 2 spectator's request.</summary>
    public static Prefab Template(int kind) => new("BuddyReqCell" + kind, parent => Build(parent, kind));

    private static Node Build(Node parent, int kind)
    {
        var root = UiKit.Full(parent, "BuddyReqCell");
        var cell = new BuddyReqCell();
        var panel = UiKit.Panel(root, "Panel", 0, -560, 900, 420, UiKit.PanelBg, 30).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        cell.popup = panel;
        cell.profileImg = LobbyFrames.PictureSlot(panel, "Picture", -330, -60, 150);
        cell.msgTxt = UiKit.Label(panel, "Message", "", 90, -60, 640, 240, 36, UiKit.TextLight, HAlign.Left);
        cell.msgTxt.Wrap = true;
        var (accept, decline) = kind switch
        {
            0 => ("acceptbuddyreq", "declinebuddyreq"),
            1 => ("acceptinvitereq0", "declineinvitereq"),
            _ => ("acceptinvitereq1", "declineinvitereq"),
        };
        UiKit.Button(panel, "Accept", "Accept", accept, cell.onBuddyOptionClick, -180, 130, 320, 100, UiKit.ButtonGreen, 40);
        UiKit.Button(panel, "Decline", "Decline", decline, cell.onBuddyOptionClick, 180, 130, 320, 100, UiKit.ButtonRed, 40);
        root.Add(cell);
        return root;
    }
}
