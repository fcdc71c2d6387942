/*
 * Builds the chat panel hidden at scale zero, then slides and fades it in and out around one text
 * field. Build parks the panel at its closed place and adds an empty node marking the open one;
 * InitUI moves between the two, and OnUIBtnClick sends or closes. The same nodes serve each
 * opening, so InitUI can run again after a close.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The table chat panel: a typed message goes to the server as "sendMsg" and the panel closes.</summary>
public sealed class ChatUI : Single<ChatUI>
{
    public CanvasGroup? _UI;
    public InputField? chatInputField;
    public Node? panelRect, panelRectRef;
    public Vector2 originalPos, refPos;
    public bool isOriginal;

    public void InitUI()
    {
        GS.Inst.CustomeEvents("ChatUI");
        Node.Scale = Vector2.One;
        // Both places are read on the first opening only, while the panel is still parked. Reading
        // again during a slide would store a midway point as the closed place.
        if (!isOriginal && panelRect != null && panelRectRef != null)
        {
            originalPos = panelRect.Position;
            refPos = panelRectRef.Position;
            isOriginal = true;
        }
        Tweens.Alpha(Node, 0f, 1f, 0.5f).SetEase(Ease.OutExpo).SetOwner(this);
        if (panelRect != null && isOriginal) Tweens.Move(panelRect, refPos, 0.5f).SetOwner(this);
    }

    public void OnUIBtnClick(string str)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        // An empty field sends nothing and leaves the panel open; line breaks become spaces, so
        // "a\nb" goes out as "a b".
        if (str == "close") CloseUI();
        else if (str == "send" && chatInputField != null && chatInputField.TextValue.Length > 0)
        {
            gs.SocketHandler_OnSocketEmit("sendMsg", new JsonObject { ["msg"] = chatInputField.TextValue.Replace("\n", " ") });
            chatInputField.TextValue = "";
            CloseUI();
        }
    }

    public void CloseUI()
    {
        if (panelRect != null && isOriginal) Tweens.Move(panelRect, originalPos, 0.5f).SetOwner(this);
        // The root shrinks to zero only once the fade ends; doing it sooner would cut the
        // animation off.
        Tweens.Alpha(Node, 1f, 0f, 0.5f).SetEase(Ease.OutExpo).OnComplete(DisableScreen).SetOwner(this);
    }

    public void DisableScreen() => Node.Scale = Vector2.Zero;

    public static ChatUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "ChatUI");
        var ui = new ChatUI { _UI = root.Add(new CanvasGroup()) };
        root.Add(new Image(UiKit.Dim));
        ui.panelRectRef = UiKit.Node(root, "PanelRef", 0, 500, 10, 10);
        ui.panelRect = UiKit.Panel(root, "Panel", 0, 1300, 960, 360, UiKit.PanelBg, 36).Node;
        UiKit.Label(ui.panelRect, "Title", "TABLE CHAT", -200, -120, 500, 70, 44, UiKit.Gold);
        root.Add(new BackKey(UiKit.Button(ui.panelRect, "Close", "X", "close", ui.OnUIBtnClick, 410, -120, 90, 90, UiKit.ButtonRed)));
        ui.chatInputField = LobbyWidgets.Field(ui.panelRect, "Input", -110, 60, 680, 110, "Say something", 120);
        UiKit.Button(ui.panelRect, "Send", "SEND", "send", ui.OnUIBtnClick, 350, 60, 200, 110);
        root.Scale = Vector2.Zero;
        return root.Add(ui);
    }
}
