using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>The "29" question on the own turn whether to reveal the trump; it has no timer.</summary>
public sealed class OpenTrumpUI : DecisionPopup<OpenTrumpUI>
{
    protected override void Start() => OpenScreen(true);

    protected override bool Mirrors => false;

    /// <summary>"openTrump" asks for the reveal; every key closes the question.</summary>
    public void onClick(string click)
    {
        if (IsClosing) return;
        if (click == "openTrump") PlayUI.Inst?.AskForTrump();
        OpenScreen(false);
    }

    public static Node Build(Node parent)
    {
        var ui = new OpenTrumpUI();
        var (root, panel) = Frame(parent, "OpenTrumpUI", 820, 460, "OPEN TRUMP?", ui);
        ui.timerIndicator?.Node.SetActive(false);
        UiKit.Label(panel, "Question", "You cannot follow the suit. Reveal the trump?", 0, -30, 740, 90, 36);
        UiKit.Button(panel, "Open", "OPEN", "openTrump", ui.onClick, -180, 120, 300, 110);
        root.Add(new BackKey(UiKit.Button(panel, "Later", "NOT NOW", "close", ui.onClick, 180, 120, 300, 110, UiKit.ButtonRed)));
        root.Add(ui);
        return root;
    }
}
