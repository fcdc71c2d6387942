using System.Numerics;
using System.Text;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// An in-window panel with the newest log lines (about <see cref="MaxLines"/>), coloured by level and by the
/// colour tags inside the lines. It sits in the overlay layer, is hidden until <see cref="Show"/>, and scrolls
/// with the wheel or a drag; while scrolled to the bottom it follows new lines.
/// Node names: <c>Overlay/LogViewer/{Scroll/Content/Lines,Close}</c>.
/// </summary>
public sealed class LogViewer : Behaviour
{
    public const string NodeName = "LogViewer";
    public const int MaxLines = 200;
    private const float FontSize = 26;

    private static readonly Color TraceColor = new(150, 150, 150);
    private static readonly Color InfoColor = new(225, 225, 225);
    private static readonly Color WarningColor = new(255, 210, 90);
    private static readonly Color ErrorColor = new(255, 110, 100);

    private Func<IReadOnlyList<(LogLevel Level, string Line)>> _source = () => Array.Empty<(LogLevel, string)>();
    private ScrollView _scroll = null!;
    private Text _lines = null!;
    private int _shownCount = -1;
    private string? _shownLast;

    /// <summary>Builds the (hidden) viewer in the runtime's overlay layer; <paramref name="source"/> gives the newest lines.</summary>
    public static LogViewer Create(Runtime rt, Func<IReadOnlyList<(LogLevel Level, string Line)>> source)
    {
        var existing = OverlayLayer.Of(rt).Node.Find(NodeName)?.Get<LogViewer>();
        if (existing != null) { existing._source = source; existing.Refresh(); return existing; }
        var root = OverlayLayer.Of(rt).AddPanel(NodeName);
        root.AnchorMin = new Vector2(0, 0.45f); // the lower part of the screen, so the game stays visible above
        root.Add(new Image(new Color(10, 12, 16, 225)));

        var scrollNode = root.CreateChild("Scroll").Stretch();
        scrollNode.SizeDelta = new Vector2(-30, -110);
        scrollNode.AnchoredPosition = new Vector2(0, 40);
        var content = scrollNode.CreateChild("Content");
        var scroll = scrollNode.Add(new ScrollView { Content = content, WheelStep = 3 * FontSize * 1.2f });
        scroll.PrepareContent();
        var lines = content.CreateChild("Lines").Stretch().Add(new Text("", FontSize)
        {
            Align = HAlign.Left, VAlign = VAlign.Top, Color = InfoColor,
        });

        var viewer = root.Add(new LogViewer { _source = source, _scroll = scroll, _lines = lines });
        var close = OverlayParts.Button(root, "Close", "close", "Close", () => viewer.Show(false));
        close.Node.Place(1f, 0f, -15, 10, 200, 70);
        root.Active = false;
        return viewer;
    }

    public bool IsShown => Node.Active;

    public void Show(bool show)
    {
        if (show)
        {
            Node.Active = true;
            OverlayLayer.Of(Runtime).KeepOnTop();
            Node.SetAsLastSibling();
            Refresh();
            _scroll.VerticalNormalizedPosition = 0;
        }
        else Node.Active = false;
    }

    public void Toggle() => Show(!IsShown);

    /// <summary>The plain text shown (for tests and people).</summary>
    public string PlainText => _lines.PlainText;

    public override void Update() => Refresh();

    private void Refresh()
    {
        if (!Node.ActiveInHierarchy) return;
        var all = _source();
        var lines = all.Count > MaxLines ? all.Skip(all.Count - MaxLines).ToList() : all;
        var last = lines.Count == 0 ? null : lines[^1].Line;
        if (all.Count == _shownCount && ReferenceEquals(last, _shownLast)) return;
        _shownCount = all.Count;
        _shownLast = last;
        bool atBottom = _scroll.VerticalNormalizedPosition <= 0.001f;

        var sb = new StringBuilder();
        foreach (var (level, line) in lines)
        {
            if (sb.Length > 0) sb.Append('\n');
            AppendLine(sb, level, line);
        }
        _lines.Content = sb.ToString();
        var content = _scroll.Content!;
        content.SizeDelta = new Vector2(_scroll.Node.Width, 10);
        var height = _lines.PreferredSize(Runtime.TextMeasurer).Y;
        content.SizeDelta = new Vector2(_scroll.Node.Width, Math.Max(height, 1));
        if (atBottom) _scroll.VerticalNormalizedPosition = 0;
    }

    /// <summary>
    /// One line as self-contained markup: its colour tags are kept (an unclosed one cannot colour the next
    /// line), sizes are dropped so every line keeps the same height, and everything else shows literally.
    /// </summary>
    public static void AppendLine(StringBuilder sb, LogLevel level, string line)
    {
        var levelColor = level switch
        {
            LogLevel.Trace => TraceColor,
            LogLevel.Info => InfoColor,
            LogLevel.Warning => WarningColor,
            _ => ErrorColor,
        };
        foreach (var run in RichText.Parse(line))
        {
            var c = level >= LogLevel.Warning ? levelColor : run.Color ?? levelColor;
            sb.Append("<color=#").Append(c.ToHex()).Append('>');
            if (run.Bold) sb.Append("<b>");
            sb.Append(RichText.Escape(run.Text.Replace("\r", "")));
            if (run.Bold) sb.Append("</b>");
            sb.Append("</color>");
        }
    }
}
