using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>
/// A horizontal pager: the current page, the number of the last one, the scroll position (0 at the
/// first page, 1 at the last) eased to the page in 0.2 s, and page dots that show the current page.
/// </summary>
public sealed class Pager
{
    public static readonly Color DotOn = new(0, 255, 0), DotOff = Color.White;

    public float noOfPage;
    public float page;
    public ScrollView? View;
    public readonly List<Image> Dots = new();
    private float _value;

    /// <summary>The scroll position, 0 to 1.</summary>
    public float Value
    {
        get => View?.HorizontalNormalizedPosition ?? _value;
        set { _value = value; if (View != null) View.HorizontalNormalizedPosition = value; }
    }

    public void Next() { if (page < noOfPage) page++; }
    public void Prev() { if (page > 0) page--; }

    /// <summary>Eases the scroll position to the current page; a single page never scrolls.</summary>
    public void Scroll(Node owner, Action<float> set)
    {
        if (noOfPage <= 0) return;
        Tweens.Value(owner, Value, Math.Min(page / noOfPage, 1f), 0.2f, set);
    }

    public void PaintDots()
    {
        for (int i = 0; i < Dots.Count; i++)
            if (!Dots[i].Node.IsDestroyed) Dots[i].Color = i == (int)page ? DotOn : DotOff;
    }

    /// <summary>A row of content under a clipping horizontal scroll view.</summary>
    public static (ScrollView view, Node content) Build(Node parent, string name, float x, float y, float w, float h)
    {
        var n = UiKit.Node(parent, name, x, y, w, h);
        var view = n.Add(new ScrollView { Vertical = false, Horizontal = true });
        var content = UiKit.Node(n, "Content", 0, 0, w, h);
        view.Content = content;
        return (view, content);
    }

    /// <summary>Lays pages of the view's width side by side.</summary>
    public static void Layout(Node content, IReadOnlyList<Node> pages, float width)
    {
        content.Width = Math.Max(width, width * pages.Count);
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            p.AnchorMin = p.AnchorMax = new System.Numerics.Vector2(0f, 0.5f);
            p.Pivot = new System.Numerics.Vector2(0f, 0.5f);
            p.AnchoredPosition = new System.Numerics.Vector2(i * width, 0);
        }
    }

    public static Image Dot(Node row, int i, int count, float size = 26)
    {
        var d = UiKit.Node(row, "Dot" + i, (i - (count - 1) / 2f) * (size + 14), 0, size, size);
        return d.Add(new Image(DotOff) { CornerRadius = size / 2, Raycast = false });
    }
}
