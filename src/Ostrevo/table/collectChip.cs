/*
 * Flies a chip token to a destination and credits its amount to the table's pot on arrival. Build
 * makes the node with this behaviour attached; InitChipsAndAnimation then starts the move, and its
 * completion runs FinishCollect, which updates the pot and destroys the token.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>A chip token flying from a seat to the pot.</summary>
public sealed class collectChip : Behaviour
{
    public Text? chips;
    public long _amount;

    public void InitChipsAndAnimation(Vector2 destination, long amount, float time)
    {
        // Kept for FinishCollect: the pot grows only when the token lands, not when it sets off.
        _amount = amount;
        if (chips != null) chips.Content = GS.FormatNumber(amount);
        Tweens.Move(Node, destination, time).OnComplete(FinishCollect);
    }

    public void FinishCollect()
    {
        var table = PlayUI.Inst;
        if (table != null)
        {
            if (table.centerChip != null && !table.centerChip.Active) table.centerChip.SetActive(true);
            table.UpdatePotValue(_amount, true);
        }
        // Outside the table check, so the token goes away even when no table exists to credit.
        Node.Destroy();
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Node(parent, "CollectChip", 0, 0, 150, 64);
        var coin = UiKit.Picture(root, "Chip", "chip", -50, 0, 56, 56, UiKit.Gold);
        coin.CornerRadius = 28;
        coin.Raycast = false;
        var pill = UiKit.Panel(root, "Amount", 24, 0, 110, 44, new Color(0, 0, 0, 160), 22);
        pill.Raycast = false;
        var label = UiKit.Label(pill.Node, "Chips", "", 0, 0, 104, 40, 26, UiKit.Gold);
        root.Add(new collectChip { chips = label });
        return root;
    }
}
