using Ostrevo.Engine;

namespace Ostrevo;

// Stand-ins for the table's neighbours until they are built.

/// <summary>The popup for watching friends' tables, made by the lobby; the watch list comes with the table screens.</summary>
public sealed class SpectateUI : Single<SpectateUI>
{
    public static Node Build(Node parent)
    {
        var popup = StandinPopup.Make(parent, "SpectateUI", "Watch a Table", "Watching friends' tables is coming soon.");
        popup.Node.Add(new SpectateUI());
        return popup.Node;
    }

    public void closeScreen() => Node.Destroy();
}
