using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The table's free-text chat: messages typed here go to the server, which sends every message of
/// the table back to every seat; each arrival becomes a bubble. Made on the first opening, the
/// panel lives as long as the table screen and only hides (scale 0.01) when closed.
/// </summary>
public sealed class CustomChatUI : Single<CustomChatUI>
{
    public const float ClosedScale = 0.01f;

    public CanvasGroup? _UI;
    public Node? panelRect, panelRectRef;
    public Node? customChatOnOff;
    public InputField? chatInputField;
    public Node? container;
    public Prefab meChat = new("MeChat", n => Bubble(n, true));
    public Prefab oppoChat = new("OppoChat", n => Bubble(n, false));
    public Vector2 oldRef;

    /// <summary>The panel is open (a closing fade still counts as open).</summary>
    public bool IsOpen => Node.Scale.X == 1f;

    public void InitUI()
    {
        var gs = GS.Inst;
        gs.CustomeEvents("ChatUI");
        AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
        Node.Scale = Vector2.One;
        if (panelRect != null) oldRef = panelRect.LocalPosition;
        customChatOnOff?.SetActive(gs.isCustomChat);
        if (_UI != null) Tweens.Alpha(Node, 0f, 1f, 0.5f).SetEase(Ease.OutExpo).SetOwner(this);
        if (panelRect != null && panelRectRef != null) Tweens.MoveLocal(panelRect, panelRectRef.LocalPosition, 0.5f).SetOwner(this);
        PlayUI.Inst?.SetUnread(null);
    }

    public void OnUIBtnClick(string str)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (str)
        {
            case "chat":
                gs.isCustomChat = !gs.isCustomChat;
                customChatOnOff?.SetActive(gs.isCustomChat);
                break;
            case "close":
                CloseUI();
                break;
            case "onChatSend":
                if (chatInputField == null || chatInputField.TextValue.Length == 0) break;
                gs.SocketHandler_OnSocketEmit("sendCustomMsg", new JsonObject { ["msg"] = chatInputField.TextValue.Replace("\n", " ") });
                chatInputField.TextValue = "";
                break;
        }
    }

    public void CloseUI()
    {
        if (panelRect != null) Tweens.MoveLocal(panelRect, oldRef, 0.5f).SetOwner(this);
        Tweens.Alpha(Node, 1f, 0f, 0.5f).SetEase(Ease.OutExpo).OnComplete(CloseScreen).SetOwner(this);
    }

    public void CloseScreen()
    {
        Node.Scale = new Vector2(ClosedScale, ClosedScale);
        AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
    }

    /// <summary>One message as the server broadcast it: a bubble at the end of the list (none for an empty text).</summary>
    public void messageArrived(JsonObject? obj)
    {
        string userId = GS.checkSTRINGParseAndGetValue(obj, "userId", "");
        string time = GS.checkSTRINGParseAndGetValue(obj, "time", "");
        string msg = GS.checkSTRINGParseAndGetValue(obj, "msg", "");
        string pp = GS.checkSTRINGParseAndGetValue(obj, "pp", "");
        if (msg.Trim().Length == 0 || container == null) return;
        var bubble = (userId == GS.Inst._myDetail._id ? meChat : oppoChat).Instantiate(container);
        bubble.SetAsLastSibling();
        bubble.SetActive(true);
        string text = RichText.Escape(msg);
        string? ago = time.Length > 0 ? GS.ElapsedSince(time) : null;
        if (ago != null) text += " \n<size=10><i>" + ago + "</i></size>";
        if (bubble.ChildCount > 1 && bubble.GetChild(1).Get<Text>() is { } line)
        {
            line.Content = text;
            FitToText(bubble, line);
        }
        if (pp.Length > 0 && bubble.ChildCount > 2) bubble.GetChild(2).Get<IMGLoader>()?.LoadIMG(pp, false);
        StackBubbles(container);
    }

    /// <summary>A bubble as tall as its text needs at full size (a long message takes more lines, never a smaller font).</summary>
    private static void FitToText(Node bubble, Text line)
    {
        float h = Math.Max(BubbleTextH, line.PreferredSize().Y + 10);
        line.Node.SizeDelta = new Vector2(line.Node.SizeDelta.X, h);
        if (bubble.ChildCount > 0) bubble.GetChild(0).SizeDelta = new Vector2(bubble.GetChild(0).SizeDelta.X, h + 10);
        bubble.SizeDelta = new Vector2(bubble.SizeDelta.X, h + 20);
    }

    /// <summary>The bubbles one under another, each at its own height.</summary>
    private static void StackBubbles(Node list, float gap = 16)
    {
        float y = 0, width = list.Size.X;
        foreach (var row in list.Children)
        {
            if (row.IsDestroyed || !row.Active) continue;
            row.Place(0f, 0f, (width - row.SizeDelta.X) / 2, y, row.SizeDelta.X, row.SizeDelta.Y);
            y += row.SizeDelta.Y + gap;
        }
        list.SizeDelta = new Vector2(list.SizeDelta.X, Math.Max(0, y - gap));
    }

    private const float BubbleTextH = 130;
    /// <summary>
    /// The elapsed time's size markup is written for a canvas a third as tall as this one: scaled so,
    /// it reads at the size of the table's seat names.
    /// </summary>
    private const float SizeMarkupScale = 3;

    /// <summary>A bubble: child 1 the text, child 2 the sender's picture.</summary>
    private static Node Bubble(Node parent, bool mine)
    {
        var row = UiKit.Node(parent, mine ? "MeChat" : "OppoChat", 0, 0, 820, 150);
        UiKit.Panel(row, "Cloud", mine ? -60 : 60, 0, 660, 140, mine ? new Color(40, 120, 70) : new Color(60, 60, 80), 26).Raycast = false;
        var text = UiKit.Label(row, "Text", "", mine ? -60 : 60, 0, 620, BubbleTextH, 32, null, mine ? HAlign.Right : HAlign.Left);
        text.SizeTagScale = SizeMarkupScale;
        text.BestFit = false;
        var pic = UiKit.Picture(row, "Picture", "avatar-0", mine ? 360 : -360, 0, 100, 100, new Color(90, 96, 120));
        pic.Round = true;
        pic.Node.Add(new IMGLoader { icon = pic });
        return row;
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "CustomChatUI");
        var ui = new CustomChatUI { _UI = root.Add(new CanvasGroup()) };
        root.Add(new Image(UiKit.Dim));
        ui.panelRectRef = UiKit.Node(root, "PanelRef", 0, 160, 10, 10);
        ui.panelRect = UiKit.Panel(root, "Panel", 0, 1600, 960, 1300, UiKit.PanelBg, 36).Node;
        UiKit.Label(ui.panelRect, "Title", "CHAT", 0, -580, 600, 90, 56, UiKit.Gold);
        root.Add(new BackKey(UiKit.Button(ui.panelRect, "Close", "X", "close", ui.OnUIBtnClick, 410, -580, 100, 100, UiKit.ButtonRed)));
        var toggle = UiKit.Button(ui.panelRect, "ChatToggle", "MESSAGES", "chat", ui.OnUIBtnClick, -330, -580, 240, 90, UiKit.ButtonGrey, 30);
        ui.customChatOnOff = UiKit.Panel(toggle.Node, "On", 100, -30, 30, 30, UiKit.ButtonGreen, 15).Node;
        ui.container = LobbyList.Make(ui.panelRect, "Messages", 0, -20, 900, 1000);
        ui.chatInputField = LobbyWidgets.Field(ui.panelRect, "Input", -110, 560, 680, 110, "Type a message", 200);
        UiKit.Button(ui.panelRect, "Send", "SEND", "onChatSend", ui.OnUIBtnClick, 350, 560, 200, 110);
        root.Scale = new Vector2(ClosedScale, ClosedScale);
        root.Add(ui);
        return root;
    }
}
