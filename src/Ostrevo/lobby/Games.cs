/*
 * Offers the choice between two private-table games and hands it on through shared state on GS.
 * Build makes the popup and wires both choice buttons to OnPrivateTableAction, which stores the
 * chosen name and header before it creates the next form. Closing runs once, and its last step
 * makes the advertisement roll and destroys the node.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The private-table game choice: "28Cards" or "29Cards". It stays open under the forms it leads to.</summary>
public sealed class Games : Single<Games>
{
    /// <summary>Closing shows the main interstitial on a roll at or below this.</summary>
    public const int CloseAdLimit = 30;

    public Node? privateTableUI;
    public Node? Popup;
    public Node? closeBtn;
    private bool _closing;

    /// <summary>The header of a table kind.</summary>
    public static string TitleOf(string type) => type == "28Cards" ? "28 CARDS" : "29 CARDS";

    protected override void Start()
    {
        GS.Inst.PlaySFX(0);
        if (Popup != null) PopupMotion.OpenPanel(Popup, closeBtn, privateTableUI);
    }

    public void OnPrivateTableAction(string type)
    {
        var gs = GS.Inst;
        gs.privateGameName = type;
        // The header is stored before the form is created because JoinTable reads it in its Start.
        gs.privateGameNameTitle = TitleOf(type);
        gs.privateTableUI?.Instantiate(Node);
    }

    public void OnCloseScreen()
    {
        // A second press during the closing animation would otherwise start another close and roll
        // again.
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        void Done()
        {
            // The limit itself counts, so with draws of 0 to 99 a limit of 30 covers 31 of 100
            // rolls.
            LobbyAdRoll.RollAtOrBelow(CloseAdLimit);
            Node.Destroy();
        }
        if (Popup == null) { Done(); return; }
        PopupMotion.ClosePanel(Popup, closeBtn, privateTableUI, new Vector2(0.001f, 1f), Done);
    }

    public static Node Build(Node parent)
    {
        var (root, bg, panel) = UiKit.Popup(parent, "Games", 900, 800, "Private Table");
        var ui = new Games { privateTableUI = bg, Popup = panel };
        UiKit.Label(panel, "Hint", "Choose the game of your table", 0, -200, 760, 70, 40);
        UiKit.Button(panel, "Game28", "28 Cards", "28Cards", ui.OnPrivateTableAction, -200, 20, 340, 220, new Color(176, 44, 52), 56);
        UiKit.Button(panel, "Game29", "29 Cards", "29Cards", ui.OnPrivateTableAction, 200, 20, 340, 220, new Color(40, 86, 170), 56);
        ui.closeBtn = UiKit.Button(panel, "Close", "X", "close", _ => ui.OnCloseScreen(), 400, -350, 100, 100, UiKit.ButtonRed).Node;
        root.Add(new BackKey(ui.closeBtn.Get<Button>()));
        root.Add(ui);
        return root;
    }
}
