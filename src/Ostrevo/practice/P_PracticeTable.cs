using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>The practice set-up dialog (minimal until the practice screens are built).</summary>
public sealed class P_PracticeTable : Single<P_PracticeTable>
{
    public static Node Build(Node parent)
    {
        var (root, _, panel) = UiKit.Popup(parent, "P_PracticeTable", 900, 1100, "Practice");
        UiKit.Button(panel, "Close", "Close", "close", _ => root.Destroy(), 0, 440, 320, 110);
        root.Add(new P_PracticeTable());
        return root;
    }
}
