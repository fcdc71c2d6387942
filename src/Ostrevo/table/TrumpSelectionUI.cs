using Ostrevo.Engine;

namespace Ostrevo.Table;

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
