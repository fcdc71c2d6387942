using Ostrevo.Engine;

namespace Ostrevo.Lobby;

// Stand-ins for the lobby's popups until they are built: the instances and calls that the core and
// the table rely on.

/// <summary>
/// A small popup that stands in for a screen not built yet: a title, a note that says so, a few
/// lines and a close button; an optional action button. It destroys itself when closed.
/// </summary>
public sealed class StandinPopup : Behaviour
{
    public Node Panel = null!;
    private Node _lines = null!;

    public static StandinPopup Make(Node parent, string name, string title, string note,
        string? actionLabel = null, Action? action = null)
    {
        var (root, bg, panel) = UiKit.Popup(parent, name, 900, 1100, title);
        var p = root.Add(new StandinPopup { Panel = panel });
        UiKit.Label(panel, "Note", note, 0, -370, 780, 80, 36, new Color(230, 225, 210, 220)).Wrap = true;
        p._lines = UiKit.Node(panel, "Lines", 0, 60, 780, 560);
        root.Add(new BackKey(UiKit.Button(panel, "Close", "Close", "close", _ => p.Close(), actionLabel == null ? 0 : -190, 440, 320, 110, UiKit.ButtonGrey)));
        if (actionLabel != null && action != null)
            UiKit.Button(panel, "Action", actionLabel, "action", _ => action(), 190, 440, 340, 110);
        PopupAnim.Open(panel, bg);
        return p;
    }

    /// <summary>A "coming soon" popup for a lobby key whose screen is not built yet.</summary>
    public static StandinPopup ComingSoon(Node parent, string title) =>
        Make(parent, "ComingSoon", title, "Coming soon!");

    public void SetLines(IEnumerable<string> lines)
    {
        foreach (var c in _lines.Children.ToArray()) c.Destroy();
        int i = 0;
        foreach (var line in lines.Take(10))
            UiKit.Label(_lines, "Line" + i, RichText.Escape(line), 0, -250 + 56 * i++, 780, 52, 36, align: HAlign.Left);
    }

    public void Close()
    {
        GS.InstOrNull?.PlaySFX(0);
        Node.Destroy();
    }
}
