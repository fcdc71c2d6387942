using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>The game's look: colours, and small builders for labels, buttons, panels and popups.</summary>
public static class UiKit
{
    public static readonly Color Felt = new(22, 96, 58);
    public static readonly Color FeltDark = new(12, 60, 36);
    /// <summary>The ground of popup panels and alerts: opaque, so nothing behind a panel shows through it.</summary>
    public static readonly Color PanelBg = new(34, 28, 52);
    public static readonly Color PanelEdge = new(214, 170, 80);
    public static readonly Color Dim = new(0, 0, 0, 170);
    public static readonly Color Gold = new(252, 202, 82);
    public static readonly Color TextLight = new(245, 240, 230);
    public static readonly Color ButtonGreen = new(46, 160, 90);
    public static readonly Color ButtonRed = new(196, 58, 58);
    public static readonly Color ButtonBlue = new(52, 110, 196);
    public static readonly Color ButtonGrey = new(90, 90, 100);

    /// <summary>The generated card back the hands and the sign-in's card fan show.</summary>
    public const string CardBack = "back";

    /// <summary>Where the game finds its generated pictures by name (set at start; null pictures draw as colour).</summary>
    public static Func<string, Sprite?> Art { get; set; } = _ => null;

    public static Node Node(Node parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var n = parent.CreateChild(name);
        n.At(x, y, w, h);
        return n;
    }

    /// <summary>A node that fills its parent.</summary>
    public static Node Full(Node parent, string name) => parent.CreateChild(name).Stretch();

    public static Image Panel(Node parent, string name, float x, float y, float w, float h, Color color, float radius = 24)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Image(color) { CornerRadius = radius });
    }

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h,
        float size = 40, Color? color = null, HAlign align = HAlign.Center)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Text(text, size) { Color = color ?? TextLight, Align = align, BestFit = true });
    }

    public static Image Picture(Node parent, string name, string art, float x, float y, float w, float h, Color? fallback = null)
    {
        var n = Node(parent, name, x, y, w, h);
        var s = Art(art);
        return n.Add(new Image(s) { Color = s == null ? fallback ?? new Color(120, 120, 120) : Color.White, PreserveAspect = s != null });
    }

    /// <summary>
    /// The turning mark of a picture being loaded (<see cref="IMGLoader.preloader"/>): the generated spinner,
    /// tinted, taking no pointer and hidden until a download starts.
    /// </summary>
    public static Image Spinner(Node parent, float size, Color? tint = null)
    {
        var spinner = Picture(parent, "Spinner", "icon-spinner", 0, 0, size, size);
        spinner.Color = tint ?? Color.White;
        spinner.Raycast = false;
        spinner.Node.SetActive(false);
        return spinner;
    }

    /// <summary>A labelled button that calls <paramref name="handler"/> with its key.</summary>
    public static Button Button(Node parent, string name, string label, string key, Action<string> handler,
        float x, float y, float w = 360, float h = 120, Color? color = null, float fontSize = 44)
    {
        var n = Node(parent, name, x, y, w, h);
        var img = n.Add(new Image(color ?? ButtonGreen) { CornerRadius = Math.Min(h / 2, 30) });
        // no pinned state colours: the button rests at its face's colour, and a colour set on the face later
        // (a tab's look) becomes its resting colour, held a quarter darker and greyed while disabled
        var b = n.Add(new Button(key, handler) { TargetGraphic = img });
        if (label.Length > 0)
        {
            var t = Full(n, "Label").Add(new Text(label, fontSize) { Color = Color.White, Bold = true, BestFit = true });
            t.Node.SizeDelta = new Vector2(-24, -8);
        }
        return b;
    }

    /// <summary>A square icon button drawn from a generated picture.</summary>
    public static Button IconButton(Node parent, string name, string art, string key, Action<string> handler,
        float x, float y, float size = 110)
    {
        var n = Node(parent, name, x, y, size, size);
        var s = Art(art);
        var img = n.Add(new Image(s) { Color = s == null ? ButtonGrey : Color.White, CornerRadius = s == null ? size / 2 : 0 });
        if (s == null) Full(n, "Label").Add(new Text(key, 26) { Color = Color.White });
        return n.Add(new Button(key, handler) { TargetGraphic = img });
    }

    /// <summary>
    /// A popup: a full-screen dimmed background (that swallows the pointer) and a centred panel.
    /// Returns the root; the panel is the child "Panel", the background the child "BG".
    /// </summary>
    public static (Node root, Node bg, Node panel) Popup(Node parent, string name, float w, float h, string? title = null)
    {
        var root = Full(parent, name);
        var bg = Full(root, "BG");
        bg.Add(new Image(Dim));
        var panel = Node(root, "Panel", 0, 0, w, h);
        panel.Add(new Image(PanelBg) { CornerRadius = 36 });
        panel.Add(new Outline { Color = PanelEdge, Thickness = 4 });
        if (title != null) Label(panel, "Title", title, 0, -h / 2 + 70, w - 160, 90, 56, Gold);
        return (root, bg, panel);
    }

    /// <summary>Shows a node at full size or hides it by scaling to nothing (how overlays switch).</summary>
    public static void Show(Node n, bool on) => n.Scale = on ? Vector2.One : Vector2.Zero;
    public static bool Shown(Node n) => n.Scale.X != 0;
}
