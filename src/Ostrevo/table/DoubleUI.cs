/*
 * Asks whether to raise the stakes and sends the answer as "setDouble". Build wires the buttons,
 * Start sets the title from the table's count and plays the opening, and onClick answers and
 * destroys the popup. Build leaves the player unset, and the inherited timeout runs only once one
 * is assigned.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The double (or, once doubled, redouble) decision of the local player's side.</summary>
public sealed class DoubleUI : DecisionPopup<DoubleUI>
{
    public Text? doubleNameTxt;

    protected override void Start()
    {
        if (doubleNameTxt != null) doubleNameTxt.Content = GS.Inst._tableInfo.doubleCount == 2 ? "DOUBLE 4X" : "DOUBLE";
        OpenScreen(true);
    }

    /// <summary>"double" asks for the next level, "pass" declines (and clears the rings); the popup goes at once.</summary>
    public void onClick(string click)
    {
        // Once the timeout has begun the closing animation, a late click sends nothing.
        if (IsClosing) return;
        var gs = GS.Inst;
        // The level sent is the current count plus 2: 0 gives 2, and 2 gives 4, matching the
        // "DOUBLE 4X" title. A pass sends 0.
        if (click == "double")
            gs.SocketHandler_OnSocketEmit("setDouble", new JsonObject { ["double"] = gs._tableInfo.doubleCount + 2 });
        else if (click == "pass")
        {
            PlayUI.Inst?.clearTimerForPassDouble();
            gs.SocketHandler_OnSocketEmit("setDouble", new JsonObject { ["double"] = 0 });
        }
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var ui = new DoubleUI();
        var (root, panel) = Frame(parent, "DoubleUI", 820, 480, null, ui);
        ui.doubleNameTxt = UiKit.Label(panel, "Title", "DOUBLE", 0, -150, 600, 90, 60, UiKit.Gold);
        UiKit.Label(panel, "Question", "Double the stakes of this round?", 0, -40, 740, 70, 36);
        UiKit.Button(panel, "Double", "DOUBLE", "double", ui.onClick, -180, 120, 300, 110);
        UiKit.Button(panel, "Pass", "PASS", "pass", ui.onClick, 180, 120, 300, 110, UiKit.ButtonRed);
        root.Add(ui);
        return root;
    }
}
