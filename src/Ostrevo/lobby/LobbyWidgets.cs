/*
 * Each builder lays out its coloured parts first, then puts the engine component that drives them
 * on the outermost node and returns that component. No change handler is attached here, so the
 * caller wires its own on the returned component.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>Small widgets of the lobby popups: text fields, toggles and sliders.</summary>
public static class LobbyWidgets
{
    public static InputField Field(Node parent, string name, float x, float y, float w, float h, string placeholder, int limit)
    {
        var box = UiKit.Panel(parent, name, x, y, w, h, new Color(255, 255, 255, 235), 14).Node;
        var text = UiKit.Full(box, "Text").Add(new Text("", 40) { Color = new Color(30, 30, 30), Align = HAlign.Left });
        text.Node.SizeDelta = new Vector2(-30, 0);
        var hint = UiKit.Full(box, "Placeholder").Add(new Text(placeholder, 36) { Color = new Color(120, 120, 120), Align = HAlign.Left });
        // Same inset as the typed text, so the placeholder sits exactly where the first characters
        // will appear; change both together.
        hint.Node.SizeDelta = new Vector2(-30, 0);
        return box.Add(new InputField { TextView = text, Placeholder = hint, CharacterLimit = limit });
    }

    public static Toggle Toggle(Node parent, string name, string label, float x, float y, float w = 200, float h = 90)
    {
        var n = UiKit.Node(parent, name, x, y, w, h);
        n.Add(new Image(new Color(0, 0, 0, 120)) { CornerRadius = 18 });
        var box = UiKit.Panel(n, "Box", -w / 2 + 40, 0, 50, 50, Color.White, 10).Node;
        var mark = UiKit.Panel(box, "Check", 0, 0, 32, 32, UiKit.ButtonGreen, 6).Node;
        // With the default w of 200 the box spans -85 to -35 from the centre, and the label, 110
        // wide around 30, spans -25 to 85. A w of 90 or less leaves the label no width.
        UiKit.Label(n, "Label", label, 30, 0, w - 90, h - 10, 34, UiKit.TextLight, HAlign.Left);
        return n.Add(new Toggle { Checkmark = mark });
    }

    public static Slider Slider(Node parent, string name, float x, float y, float w)
    {
        var track = UiKit.Panel(parent, name, x, y, w, 36, new Color(0, 0, 0, 150), 18).Node;
        var fill = UiKit.Full(track, "Fill").Add(new Image(UiKit.Gold) { Raycast = false });
        var handle = UiKit.Panel(track, "Handle", 0, 0, 70, 70, Color.White, 35);
        handle.Raycast = false;
        // Min and Max both start at 0, so the range is empty until the caller sets it.
        return track.Add(new Slider { Handle = handle.Node, FillImage = fill, Min = 0, Max = 0 });
    }
}
