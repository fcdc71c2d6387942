using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>
/// The "29" trump panel of the local chooser: one button per suit, whose key goes to the server as
/// the trump. It mirrors the chooser's ring and closes itself past <see cref="DecisionPopup{T}.CloseFill"/>.
/// </summary>
public sealed class TrumpSelectionUI : DecisionPopup<TrumpSelectionUI>
{
    /// <summary>The suit keys of the panel's buttons, in the order shown.</summary>
    public static readonly string[] SuitKeys = { "k", "l", "f", "c" };

    /// <summary>Binds the chooser's seat and opens the panel; the trump voice follows after 0.4 s.</summary>
    public void init(SPlayer p)
    {
        player = p;
        OpenScreen(true);
        Invoke(nameof(playVoice), 0.4f, playVoice);
    }

    public void playVoice() => PlayUI.Inst?.PlaySFX(4);

    /// <summary>A suit press: sent only while the chooser still has the turn.</summary>
    public void onClick(string color)
    {
        if (IsClosing || player == null || !player.isTurn) return;
        PlayUI.Inst?.SelectTrumpCard(color);
        OpenScreen(false);
    }

    protected override bool Mirrors => player != null && player.isTurn;

    public static Node Build(Node parent)
    {
        var ui = new TrumpSelectionUI();
        var (root, panel) = Frame(parent, "TrumpSelectionUI", 860, 560, "CHOOSE TRUMP", ui);
        for (int i = 0; i < SuitKeys.Length; i++)
        {
            var key = SuitKeys[i];
            var b = UiKit.Button(panel, "Suit-" + key, PlayUI.SuitSign(PlayUI.SuitOfTrump(key)), key, ui.onClick,
                -300 + i * 200, 60, 170, 220, UiKit.ButtonGrey, 110);
            _ = b;
        }
        root.Add(ui);
        return root;
    }
}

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
