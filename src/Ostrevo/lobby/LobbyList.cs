using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>A vertical list inside a scrolling area: rows stack from the top in child order.</summary>
public static class LobbyList
{
    /// <summary>A clipped scrolling area under a parent; returns its content node, which holds the rows.</summary>
    public static Node Make(Node parent, string name, float x, float y, float w, float h)
    {
        var view = UiKit.Node(parent, name, x, y, w, h);
        var content = view.CreateChild("Content");
        content.Place(0.5f, 0f, 0, 0, w, 0);
        view.Add(new ScrollView { Content = content });
        return content;
    }

    /// <summary>Places the live rows of a list one under another and sizes the content to them.</summary>
    public static void Stack(Node content, float rowHeight, float gap = 12, int columns = 1)
    {
        int i = 0;
        float width = content.Size.X, cell = width / Math.Max(1, columns);
        foreach (var row in content.Children)
        {
            if (row.IsDestroyed || !row.Active) continue;
            int col = i % columns, line = i / columns;
            row.Place(0f, 0f, col * cell + (cell - row.SizeDelta.X) / 2, line * (rowHeight + gap), row.SizeDelta.X, rowHeight);
            i++;
        }
        int lines = (i + columns - 1) / columns;
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(0, lines * (rowHeight + gap) - gap));
    }

    /// <summary>Destroys every live row of a list.</summary>
    public static void Clear(Node content)
    {
        foreach (var row in content.Children.ToArray()) row.Destroy();
    }
}
