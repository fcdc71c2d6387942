using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The local player's choice to play the round alone while the partner sits out.</summary>
public sealed class ChooseSingleHandedUI : DecisionPopup<ChooseSingleHandedUI>
{
    protected override void Start() => OpenScreen(true);

    /// <summary>Only "singlehand" accepts; every other key declines. The popup goes at once.</summary>
    public void onClick(string click)
    {
        if (IsClosing) return;
        GS.Inst.SocketHandler_OnSocketEmit("setSingleHand", new JsonObject { ["singleHand"] = click == "singlehand" });
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var ui = new ChooseSingleHandedUI();
        var (root, panel) = Frame(parent, "ChooseSingleHandedUI", 820, 480, null, ui);
        UiKit.Label(panel, "Question", "Play this round alone?", 0, -80, 740, 80, 44, UiKit.Gold);
        UiKit.Button(panel, "SingleHand", "SINGLE HAND", "singlehand", ui.onClick, -180, 120, 320, 110);
        UiKit.Button(panel, "No", "NO", "no", ui.onClick, 180, 120, 300, 110, UiKit.ButtonRed);
        root.Add(ui);
        return root;
    }
}
