using System.Numerics;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// A short message in a dark rounded pill near the bottom of the screen. Duration code 3 shows it 3.5 s,
/// any other code 2 s (real time: a paused game clock does not hold it). Toasts queue as the phone's do: a new
/// one waits until the shown one has had its full time, and at most <see cref="MaxWaiting"/> wait (later ones
/// are dropped, so a burst of taps cannot keep the screen busy for minutes).
/// </summary>
public sealed class ToastOverlay : IToast
{
    public const string NodeName = "Toast";
    public const float MaxWidth = 960;
    private const float PadX = 50, PadY = 28, FromBottom = 240;

    /// <summary>The most toasts that wait behind the shown one.</summary>
    public const int MaxWaiting = 5;

    private readonly FrameLoop _loop;
    private readonly Queue<(string Text, int Code)> _waiting = new();
    private Node? _shown;

    public ToastOverlay(FrameLoop loop) { _loop = loop; }

    /// <summary>Seconds a toast with this duration code stays.</summary>
    public static double Seconds(int durationCode) => durationCode == 3 ? 3.5 : 2.0;

    /// <summary>The text on screen now, or null.</summary>
    public string? ShownText => _shown is { IsDestroyed: false } n ? n.Find("Text")?.Get<Text>()?.PlainText : null;

    /// <summary>How many toasts wait behind the shown one.</summary>
    public int Waiting => _waiting.Count;

    public void Show(string text, int durationCode) => _loop.Run(() =>
    {
        // a toast taken away with its screen (the scene torn down) no longer holds the queue
        if (_shown is { IsDestroyed: true }) _shown = null;
        if (_waiting.Count >= MaxWaiting) return;
        _waiting.Enqueue((text ?? "", durationCode));
        ShowNext();
    });

    private void ShowNext()
    {
        while (_shown == null && _waiting.TryDequeue(out var next)) ShowNow(next.Text, next.Code);
    }

    private void ShowNow(string text, int durationCode)
    {
        var rt = _loop.Runtime;
        if (rt == null) return;
        var layer = OverlayLayer.Of(rt);
        layer.KeepOnTop();
        var pill = layer.Node.CreateChild(NodeName);
        float width = Math.Min(MaxWidth, rt.TextMeasurer.Measure(text, OverlayParts.FontSize, false) + 2 * PadX);
        pill.Place(0.5f, 1f, 0, -FromBottom, width, 0);
        var label = OverlayParts.Label(pill, "Text", text);
        label.Node.Stretch();
        label.Node.SizeDelta = new Vector2(-2 * PadX, -2 * PadY);
        pill.SizeDelta = new Vector2(width, 0);
        // a word longer than the line (an address) gets a smaller font rather than being cut inside the word
        float line = width - 2 * PadX, widest = text.Split(' ', '\n').Max(w => rt.TextMeasurer.Measure(w, OverlayParts.FontSize, false));
        if (widest > line) label.FontSize = Math.Max(16, (float)Math.Floor(OverlayParts.FontSize * line / widest));
        pill.SizeDelta = new Vector2(width, label.PreferredSize(rt.TextMeasurer).Y + 2 * PadY);
        pill.Add(new Image(new Color(24, 24, 24, 225)) { CornerRadius = 40, Raycast = false });
        // the pill is the newest overlay child, so it reads above an open dialog, yet it takes no pointer
        rt.Scheduler.Invoke(pill, "hide", Seconds(durationCode), () =>
        {
            pill.Destroy();
            if (_shown != pill) return;
            _shown = null;
            ShowNext();
        }, TimeKind.Real);
        _shown = pill;
    }
}
