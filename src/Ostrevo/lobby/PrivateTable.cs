/*
 * Offers two ways into a private table and removes itself once one is chosen. Build makes the
 * nodes and gives the buttons their keys, and Start fills the title and plays the opening motion.
 * OnPrivateTableAction puts the chosen template into the lobby and then ends in OnCloseScreen, as
 * the close button does.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The choice between creating a private table and joining one by its code.</summary>
public sealed class PrivateTable : Single<PrivateTable>
{
    public Node? privateTableUI;
    public Node? Popup;
    public Node? closeBtn;
    public Text? HeaderTitle;
    /// <summary>
    /// Set by the first close and not cleared again, so a second press during the closing motion
    /// does not start it anew.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (HeaderTitle != null) HeaderTitle.Content = gs.privateGameNameTitle + " TABLE";
        if (Popup != null) PopupMotion.OpenPanel(Popup, closeBtn, privateTableUI);
    }

    public void OnPrivateTableAction(string type)
    {
        var gs = GS.Inst;
        // The next popup is parented to the dashboard's node, because a child of this popup would
        // be destroyed with it.
        var lobby = DashboardUI.Inst?.Node;
        if (lobby != null)
        {
            if (type == "createTable") gs.CreatePrivateTableUI?.Instantiate(lobby);
            else if (type == "joinTable") gs.JoinPrivateTableUI?.Instantiate(lobby);
        }
        OnCloseScreen();
    }

    public void OnCloseScreen()
    {
        if (_closing) return;
        _closing = true;
        if (Popup == null) { Node.Destroy(); return; }
        PopupMotion.ClosePanel(Popup, closeBtn, privateTableUI, Vector2.Zero, () => Node.Destroy());
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "PrivateTable", 860, 700, "");
        var ui = new PrivateTable { privateTableUI = bg, Popup = panel, HeaderTitle = panel.Find("Title")?.Get<Text>() };
        UiKit.Button(panel, "Create", "Create Table", "createTable", ui.OnPrivateTableAction, 0, -40, 560, 130, UiKit.ButtonGreen);
        UiKit.Button(panel, "Join", "Join Table", "joinTable", ui.OnPrivateTableAction, 0, 140, 560, 130, UiKit.ButtonBlue);
        ui.closeBtn = UiKit.Button(panel, "Close", "X", "close", _ => { GS.Inst.PlaySFX(0); ui.OnCloseScreen(); }, 380, -300, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(ui.closeBtn.Get<Button>()));
        root.Add(ui);
        return root;
    }
}
