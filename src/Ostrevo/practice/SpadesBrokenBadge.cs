using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>The spades-broken badge (<c>GS.SpadesBrokePrefeb</c>): a spade in a gold ring with its caption.</summary>
public static class SpadesBrokenBadge
{
    public const string SoundSource = "spades-broken";
    public const string Clip = "spades-broken";

    public static Node Build(Node parent)
    {
        // a rounded plate, the spade above its caption's two lines, at the size of the seat names
        var root = UiKit.Node(parent, "SpadesBroken", 0, 0, 210, 170);
        root.Add(new Image(UiKit.PanelEdge) { CornerRadius = 30, Raycast = false });
        var inner = UiKit.Panel(root, "Inner", 0, 0, 200, 160, new Color(20, 20, 28), 26);
        inner.Raycast = false;
        UiKit.Label(root, "Spade", "\u2660", 0, -42, 120, 64, 60, Color.White);
        UiKit.Label(root, "Caption", "SPADES BROKEN", 0, 34, 190, 84, 32, UiKit.Gold);
        return root;
    }
}
