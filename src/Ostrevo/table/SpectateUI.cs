/*
 * Asks for a player's name and requests to watch that player's table. Build wires the field and
 * both buttons, Start plays the opening, and onBtnClick either sends the trimmed name or starts
 * closing. Joining leaves the popup open, so whoever handles the answer has to call closeScreen,
 * which animates the parts away and then destroys the node.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The lobby's watch-a-player popup: the typed name goes to the server as "watchingModeJoin"; the
/// popup stays open until the watched table arrives (its "GT" closes it) or "close".
/// </summary>
public sealed class SpectateUI : Single<SpectateUI>
{
    public InputField? spectateField;
    public Node? closeBtn;
    public Node? spectateUI;
    public Node? popup;
    private bool _closing;

    protected override void OnAwake()
    {
        // The banner is hidden only when the popup opens during play; in other states it stays as
        // it was.
        if (GS.Inst.currentState == UIState.Play) AdsManager.Inst?.ADMOB_BannerVisibility(false, false);
    }

    protected override void Start()
    {
        if (popup != null)
        {
            popup.Scale = new Vector2(0.001f, 0.001f);
            // Hidden first because its own growth starts only when the panel's tween completes.
            if (closeBtn != null) closeBtn.Scale = Vector2.Zero;
            Tweens.Scale(popup, 1f, 0.4f).SetEase(Ease.OutBack).SetOwner(this)
                .OnComplete(() => { if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack).SetOwner(this); });
        }
        if (spectateUI != null) Tweens.Alpha(spectateUI, 0f, 1f, 0.2f).SetOwner(this);
    }

    public void onBtnClick(string str)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (str)
        {
            case "join":
                // a name of blanks names nobody
                string name = spectateField?.TextValue.Trim() ?? "";
                // Leaves before the preloader and the request, so an empty field costs nothing but
                // the click sound.
                if (name.Length == 0) return;
                PreLoader.Inst?.EnablePreloader(10f, "");
                gs.SocketHandler_OnSocketEmit("watchingModeJoin", new JsonObject { ["userName"] = name });
                break;
            case "close":
                closeScreen();
                break;
        }
    }

    /// <summary>Fades and shrinks the popup away; a second call while it closes changes nothing.</summary>
    public void closeScreen()
    {
        if (_closing) return;
        // Set before any tween starts and never cleared, since the node is destroyed at the end; a
        // later call would otherwise start the animations again.
        _closing = true;
        if (spectateUI != null) Tweens.Alpha(spectateUI, 1f, 0f, 0.4f).SetOwner(this);
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack).SetOwner(this);
        // Without a panel there is no tween whose completion could destroy the node, so it goes at
        // once; otherwise it would stay, with the flag blocking another close.
        if (popup == null)
        {
            Node.Destroy();
            return;
        }
        // The node's end hangs on this 0.2 s shrink alone, not on the fade or the close button's
        // tween.
        Tweens.Scale(popup, 0.001f, 0.2f).SetEase(Ease.InBack).SetOwner(this).OnComplete(() => Node.Destroy());
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "SpectateUI", 900, 620, "WATCH A TABLE");
        var ui = new SpectateUI { spectateUI = bg, popup = panel };
        UiKit.Label(panel, "Hint", "Type the name of the player whose table you want to watch", 0, -150, 780, 90, 34, Color.White).Wrap = true;
        ui.spectateField = LobbyWidgets.Field(panel, "Name", 0, 0, 700, 110, "Player name", 40);
        UiKit.Button(panel, "Join", "WATCH", "join", ui.onBtnClick, 0, 190, 320, 110);
        ui.closeBtn = UiKit.Button(panel, "Close", "X", "close", ui.onBtnClick, 400, -260, 90, 90, UiKit.ButtonRed).Node;
        // The back key is tied to the close button, so closeBtn must be assigned before this.
        root.Add(new BackKey(ui.closeBtn.Get<Button>()));
        root.Add(ui);
        return root;
    }
}
