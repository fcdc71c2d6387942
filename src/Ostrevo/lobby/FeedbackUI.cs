using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The support chat: the conversation as bubbles (the player's on one side with time and picture,
/// support's replies on the other) and a field that sends up to three messages per opening.
/// </summary>
public sealed class FeedbackUI : Single<FeedbackUI>
{
    public const int MaxSendsPerOpening = 3;
    public const float BubbleWidth = 760, BubbleHeight = 200;

    public Node? popup;
    /// <summary>The background (an alpha group).</summary>
    public Node? feedbackUI;
    public InputField? chatMessage;
    public Node? chatContainer;
    public Prefab? mechat, oppochat;
    public ScrollView? scrollRect;
    public Vector2 oldPos;
    public int count;
    public Random Rng = Random.Shared;
    private bool _closing;

    protected override void OnAwake()
    {
        if (popup != null) oldPos = popup.Position;
    }

    protected override void Start()
    {
        foreach (var record in GS.Inst._feedback) AddBubble(record, fresh: false);
        if (scrollRect != null)
        {
            chatContainer?.Get<LayoutGroup>()?.Arrange();
            scrollRect.VerticalNormalizedPosition = 0;
        }
        OpenScreen(true);
    }

    /// <summary>
    /// One bubble: a reply shows its message alone; the player's shows the time under the message
    /// (two line breaks in the history, one for a message just sent) and the player's picture.
    /// </summary>
    public Node? AddBubble(Feedbacks record, bool fresh)
    {
        var template = record.me || fresh ? mechat : oppochat;
        if (template == null || chatContainer == null) return null;
        var bubble = template.Instantiate(chatContainer);
        bubble.SetActive(true);
        bool mine = template == mechat;
        var text = bubble.ChildCount > 1 ? bubble.GetChild(1).Get<Text>() : null;
        if (text != null) text.Content = BubbleText(record, mine, fresh);
        if (mine && bubble.ChildCount > 2 && bubble.GetChild(2).Get<IMGLoader>() is { } picture)
            picture.LoadIMG(GS.Inst._myDetail.profilePicUrl);
        return bubble;
    }

    /// <summary>The bubble's rich text; the message is the service's text, so it is escaped.</summary>
    public static string BubbleText(Feedbacks record, bool mine, bool fresh, DateTime? now = null)
    {
        var message = RichText.Escape(record.message);
        if (!mine || record.cd.Length == 0) return message;
        var elapsed = GS.ElapsedSince(record.cd, now);
        if (elapsed == null) return message;
        return message + " " + (fresh ? "\n" : "\n\n") + "<i>" + RichText.Escape(elapsed) + "</i>";
    }

    /// <summary>The send button.</summary>
    public void sendChatMessage()
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (chatMessage == null) return;
        var text = chatMessage.TextValue;
        if (text.Length == 0) return;
        if (count >= MaxSendsPerOpening) return;
        count++;
        var form = gs.SupportPostBody(text);
        chatMessage.TextValue = "";
        StartCoroutine(gs.DataFeedbackSendToServer("", form));
    }

    public void OpenScreen(bool isEnable)
    {
        GS.Inst.PlaySFX(0);
        if (isEnable)
        {
            Node.Scale = Vector2.One;
            if (feedbackUI != null) Tweens.Alpha(feedbackUI, 0f, 1f, 0.6f);
            if (popup != null)
            {
                var centre = Node.LocalToWorld(Node.LocalRect.Center);
                Tweens.MoveX(popup, centre.X, 0.5f);
            }
            return;
        }
        if (_closing) return;
        _closing = true;
        if (popup != null) Tweens.Move(popup, oldPos, 0.5f).SetEase(Ease.InBack);
        if (feedbackUI != null) Tweens.Alpha(feedbackUI, 1f, 0f, 0.6f).OnComplete(CloseScreen);
        else CloseScreen();
    }

    /// <summary>
    /// The close-advertisement roll (at 25 or below, never at the table or on the sign-in screen;
    /// at the table the banner comes back), then the popup goes.
    /// </summary>
    public void CloseScreen()
    {
        var state = GS.Inst.currentState;
        if (state is not (UIState.Play or UIState.Login)) LobbyAds.FixedLimit(25, Rng.Next(100));
        if (state == UIState.Play) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
        Node.Destroy();
    }

    // ---- layout ----

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "FeedbackUI");
        var bg = UiKit.Full(root, "BG");
        bg.Add(new Image(UiKit.Dim));
        var panel = UiKit.Node(root, "Panel", -1080, 0, 1000, 1700);
        panel.Add(new Image(UiKit.PanelBg) { CornerRadius = 36 });
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        var ui = new FeedbackUI { popup = panel, feedbackUI = bg, mechat = new Prefab("MeChat", p => Bubble(p, true)), oppochat = new Prefab("OppoChat", p => Bubble(p, false)) };

        UiKit.Label(panel, "Title", "Support", 0, -780, 700, 90, 56, UiKit.Gold).Bold = true;
        root.Add(new BackKey(UiKit.Button(panel, "Close", "X", "close", _ => ui.OpenScreen(false), 440, -780, 100, 100, UiKit.ButtonRed)));

        var view = UiKit.Node(panel, "Chat", 0, -40, 940, 1300);
        var scroll = view.Add(new ScrollView());
        var content = UiKit.Node(view, "Content", 0, 0, 940, 0);
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(1, 0);
        content.SizeDelta = new Vector2(0, 0);
        content.Add(new LayoutGroup { Vertical = true, Spacing = 20, PaddingStart = 20, PaddingEnd = 20 });
        scroll.Content = content;
        ui.scrollRect = scroll;
        ui.chatContainer = content;

        var field = UiKit.Panel(panel, "Message", -120, 720, 700, 120, new Color(20, 16, 32), 20).Node;
        var input = field.Add(new InputField { CharacterLimit = 500 });
        input.TextView = UiKit.Label(field, "Text", "", 0, 0, 660, 100, 38, align: HAlign.Left);
        input.Placeholder = UiKit.Label(field, "Placeholder", "Write to us", 0, 0, 660, 100, 38, new Color(150, 150, 160), HAlign.Left);
        ui.chatMessage = input;
        UiKit.Button(panel, "Send", "Send", "send", _ => ui.sendChatMessage(), 350, 720, 220, 120);

        root.Add(ui);
        return root;
    }

    /// <summary>A bubble: child 0 its background, child 1 its text, child 2 (the player's only) the picture.</summary>
    private static Node Bubble(Node parent, bool mine)
    {
        var n = UiKit.Node(parent, mine ? "MeChat" : "OppoChat", mine ? 70 : -70, 0, BubbleWidth, BubbleHeight);
        UiKit.Panel(n, "Background", 0, 0, BubbleWidth, BubbleHeight, mine ? new Color(46, 110, 80) : new Color(70, 64, 96), 28);
        var text = UiKit.Label(n, "Text", "", mine ? -50 : 0, 0, BubbleWidth - (mine ? 140 : 40), BubbleHeight - 20, 36, align: HAlign.Left);
        text.Wrap = true;
        if (mine)
        {
            var pic = UiKit.Picture(n, "Picture", "avatar-0", BubbleWidth / 2 - 60, -BubbleHeight / 2 + 60, 100, 100);
            pic.Round = true;
            var spinner = UiKit.Spinner(pic.Node, 40, UiKit.Gold);
            pic.Node.Add(new IMGLoader { icon = pic, preloader = spinner });
        }
        n.SetActive(false);
        return n;
    }
}
