/*
 * Takes a table code and sends it to the server. Start fills the header from the game title on GS,
 * so that title has to be chosen before the form opens. onTableJoin sends a code that is not empty
 * and then closes through OnCloseScreen, the same path as the close button.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>Joining a private table by its code; whether the code exists is the server's answer.</summary>
public sealed class JoinTable : Single<JoinTable>
{
    /// <summary>The longest code the field takes.</summary>
    public const int CodeLimit = 12;

    public Node? joinTableUI;
    public Node? Popup;
    public Node? closeBtn;
    public InputField? joinCodeField;
    public Text? HeaderTitle;
    private bool _closing;

    protected override void Start()
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        // For the title "28 CARDS" this reads "28 CARDS JOIN TABLE".
        if (HeaderTitle != null) HeaderTitle.Content = gs.privateGameNameTitle + " JOIN TABLE";
        if (joinCodeField != null) joinCodeField.TextValue = "";
        if (Popup != null) PopupMotion.OpenPanel(Popup, closeBtn, joinTableUI);
    }

    public void onTableJoin()
    {
        var code = joinCodeField?.TextValue ?? "";
        // An empty code sends nothing and leaves the form open for typing.
        if (code.Length == 0) return;
        var gs = GS.Inst;
        gs.CustomeEvents("JoinPrivateTable");
        PreLoader.Inst?.EnablePreloader(10, "");
        gs.SocketHandler_OnSocketEmit("joinPrivateTable", new JsonObject { ["code"] = code });
        // The form closes without waiting for the answer; the preloader raised above covers the
        // wait.
        OnCloseScreen();
    }

    public void OnCloseScreen()
    {
        // Joining and the close button both come here, so the flag keeps the closing animation
        // from starting twice.
        if (_closing) return;
        _closing = true;
        if (Popup == null) { Node.Destroy(); return; }
        PopupMotion.ClosePanel(Popup, closeBtn, joinTableUI, Vector2.Zero, () => Node.Destroy());
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "JoinTable", 860, 700, "");
        // The popup is built with an empty title, and its label is looked up here so that Start
        // can fill it.
        var ui = new JoinTable { joinTableUI = bg, Popup = panel, HeaderTitle = panel.Find("Title")?.Get<Text>() };
        UiKit.Label(panel, "Hint", "Enter the table's code", 0, -140, 700, 60, 40);
        ui.joinCodeField = LobbyWidgets.Field(panel, "Code", 0, -30, 600, 100, "Code", CodeLimit);
        UiKit.Button(panel, "Join", "Join", "join", _ => ui.onTableJoin(), 0, 170, 440, 120, UiKit.ButtonGreen);
        ui.closeBtn = UiKit.Button(panel, "Close", "X", "close", _ => { GS.Inst.PlaySFX(0); ui.OnCloseScreen(); }, 380, -300, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(ui.closeBtn.Get<Button>()));
        root.Add(ui);
        return root;
    }
}
