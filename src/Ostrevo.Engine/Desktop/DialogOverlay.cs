using System.Numerics;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Information and confirmation dialogs drawn in the window: a dimmed cover that swallows the pointer and a
/// panel with the title, the message and its buttons. Each dialog answers exactly once.
/// Node names: <c>Overlay/Dialog/Panel/{Title,Message,OK|Yes|No}</c>.
/// </summary>
public sealed class DialogOverlay : IDialogs
{
    public const string NodeName = "Dialog";
    private const float Width = 900, TextWidth = 800;

    private readonly FrameLoop _loop;

    public DialogOverlay(FrameLoop loop) { _loop = loop; }

    public void Info(string title, string message, Action? ok = null, string button = "OK") =>
        _loop.Run(() => Open(title, message, new[] { ("OK", "ok", string.IsNullOrEmpty(button) ? "OK" : button) }, _ => ok?.Invoke()));

    public void Confirm(string title, string message, Action<bool> answer, string yes = "Yes", string no = "No")
    {
        ArgumentNullException.ThrowIfNull(answer);
        _loop.Run(() => Open(title, message, new[] { ("Yes", "yes", yes), ("No", "no", no) }, key => answer(key == "yes")));
    }

    /// <summary>Dialogs open in this runtime.</summary>
    public static int OpenCount(Runtime rt) =>
        OverlayLayer.Of(rt).Node.Children.Count(c => c.Name == NodeName && !c.IsDestroyed);

    private void Open(string title, string message, (string Name, string Key, string Caption)[] choices, Action<string> chosen)
    {
        var rt = _loop.Runtime;
        if (rt == null) return;
        var (cover, panel) = OverlayParts.Modal(OverlayLayer.Of(rt), NodeName, Width, 400);

        var titleText = OverlayParts.Label(panel, "Title", title ?? "", 48);
        titleText.Bold = true;
        titleText.Node.Place(0.5f, 0f, 0, 40, TextWidth, 70);

        var body = OverlayParts.Label(panel, "Message", message ?? "");
        body.Node.Place(0.5f, 0f, 0, 130, TextWidth, 0);
        float bodyHeight = Math.Min(1300, body.PreferredSize(rt.TextMeasurer).Y);
        body.Node.SizeDelta = new Vector2(TextWidth, bodyHeight);
        body.BestFit = true;

        bool answered = false;
        var buttons = choices.Select(c => OverlayParts.Button(panel, c.Name, c.Key, c.Caption, () =>
        {
            if (answered) return;
            answered = true;
            cover.Destroy();
            chosen(c.Key);
        })).ToList();
        cover.Add(new BackKey(buttons[^1])); // the back key answers "No", or closes a message as its "OK" does
        panel.SizeDelta = new Vector2(Width, 130 + bodyHeight + 60 + 110 + 50);
        OverlayParts.Row(buttons, 50);
    }
}
