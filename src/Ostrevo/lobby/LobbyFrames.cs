using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>The frames the lobby popups are built in.</summary>
public static class LobbyFrames
{
    /// <summary>
    /// A popup whose whole background scales and fades as one: the root, the dimmed background
    /// (which holds the panel) and the panel with its title.
    /// </summary>
    public static (Node Root, Node Blur, Node Panel) BlurPopup(Node parent, string name, float w, float h, string title)
    {
        var root = UiKit.Full(parent, name);
        var blur = UiKit.Full(root, "BG");
        blur.Add(new Image(UiKit.Dim));
        var panel = UiKit.Panel(blur, "Panel", 0, 0, w, h, UiKit.PanelBg, 36).Node;
        panel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        UiKit.Label(panel, "Title", title, 0, -h / 2 + 80, w - 200, 90, 56, UiKit.Gold);
        return (root, blur, panel);
    }

    /// <summary>A round close button at the panel's top-right corner.</summary>
    public static Button CloseButton(Node panel, Action<string> handler, string key = "close") =>
        UiKit.Button(panel, "Close", "X", key, handler, panel.SizeDelta.X / 2 - 60, -panel.SizeDelta.Y / 2 + 60, 100, 100, UiKit.ButtonRed);

    /// <summary>A player's picture with its loading spinner.</summary>
    public static IMGLoader PictureSlot(Node parent, string name, float x, float y, float size)
    {
        var frame = UiKit.Node(parent, name, x, y, size, size);
        var pic = UiKit.Picture(frame, "Image", "avatar-0", 0, 0, size, size);
        pic.Raycast = false;
        pic.Round = true;
        var spinner = UiKit.Spinner(frame, size * 0.45f);
        return frame.Add(new IMGLoader { icon = pic, preloader = spinner });
    }
}
