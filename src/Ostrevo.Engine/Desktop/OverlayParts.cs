using System.Numerics;

namespace Ostrevo.Engine.Desktop;

/// <summary>The small set of pieces the overlays are built from.</summary>
internal static class OverlayParts
{
    public static readonly Color Dim = new(0, 0, 0, 150);
    public static readonly Color PanelColor = new(38, 42, 50);
    public static readonly Color ButtonColor = new(70, 110, 170, 255);
    public static readonly Color FieldColor = new(20, 22, 26, 255);
    public const float FontSize = 40;

    /// <summary>A label whose content is shown literally (outside text never becomes markup).</summary>
    public static Text Label(Node parent, string name, string plain, float size = FontSize, HAlign align = HAlign.Center)
    {
        var n = parent.CreateChild(name);
        return n.Add(new Text(RichText.Escape(plain), size) { Color = Color.White, Align = align });
    }

    public static Button Button(Node parent, string name, string key, string caption, Action onClick)
    {
        var n = parent.CreateChild(name);
        n.SizeDelta = new Vector2(300, 110);
        n.Add(new Image(ButtonColor) { CornerRadius = 24 });
        var label = Label(n, "Label", caption);
        label.Node.Stretch();
        return n.Add(new Button { Key = key, OnClick = onClick });
    }

    /// <summary>Lays buttons out in a centred row at the given height from the bottom of their parent.</summary>
    public static void Row(IReadOnlyList<Button> buttons, float fromBottom, float spacing = 40)
    {
        float total = buttons.Sum(b => b.Node.Width) + spacing * (buttons.Count - 1);
        float x = -total / 2;
        foreach (var b in buttons)
        {
            var n = b.Node;
            n.Place(0.5f, 1f, 0, -fromBottom, n.Width, n.Height);
            n.Pivot = new Vector2(0, 1f);
            n.AnchoredPosition = new Vector2(x, -fromBottom);
            x += n.Width + spacing;
        }
    }

    /// <summary>A dimmed full-screen cover (it swallows the pointer) holding a centred panel.</summary>
    public static (Node Cover, Node Panel) Modal(OverlayLayer layer, string name, float width, float height)
    {
        var cover = layer.AddPanel(name);
        cover.Add(new Image(Dim));
        var panel = cover.CreateChild("Panel").At(0, 0, width, height);
        panel.Add(new Image(PanelColor) { CornerRadius = 30 });
        return (cover, panel);
    }
}
