using System.Numerics;

namespace Ostrevo.Engine;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>Rich text inside the node's rectangle, wrapped at word boundaries.</summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private List<Line>? _layout;
    private (string content, float size, float width, bool wrap, int ver) _layoutKey;

    public float FontSize = 40;
    public HAlign Align = HAlign.Center;
    public VAlign VAlign = VAlign.Middle;
    public bool Wrap = true;
    public bool Bold;
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit;
    public float MinFontSize = 14;
    /// <summary>
    /// Virtual units per unit of a &lt;size=n&gt; tag: markup written for a smaller canvas keeps its
    /// proportions to the text around it when this is the ratio of the two canvases.
    /// </summary>
    public float SizeTagScale = 1;

    public Text() { Raycast = false; }
    public Text(string content, float size = 40) : this() { _content = content ?? ""; FontSize = size; }

    /// <summary>The rich text shown.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>What the player reads (markup removed).</summary>
    public string PlainText => RichText.Plain(_content);

    /// <summary>A word as laid out; <c>Shown</c> is it without trailing spaces, as drawn.</summary>
    private readonly record struct Piece(string Text, string Shown, float X, float Width, float Size, Color? Color, bool Bold);
    private sealed class Line { public List<Piece> Pieces = new(); public float Width; public float Height; }

    private List<Line> Layout(ITextMeasurer m, float width, out float usedSize)
    {
        usedSize = FontSize;
        if (!BestFit) return LayoutAt(m, width, FontSize);
        // the fitted size is searched once per content and rectangle, not every frame
        var fitKey = (_content, FontSize, MinFontSize, width, Node.Height, Wrap);
        if (_fitLines != null && _fitKey == fitKey && ReferenceEquals(_fitMeasurer, m)) { usedSize = _fitSize; return _fitLines; }
        float size = FontSize;
        while (true)
        {
            var lines = LayoutAt(m, width, size);
            float h = lines.Sum(l => l.Height);
            float w = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
            // a size at which a word had to be broken does not fit while a smaller one may keep it whole
            if ((h <= Node.Height + 0.5f && w <= width + 0.5f && !_layoutBrokeWord) || size <= MinFontSize)
            {
                _fitKey = fitKey; _fitLines = lines; _fitSize = size; _fitMeasurer = m;
                usedSize = size;
                return lines;
            }
            size = Math.Max(MinFontSize, size - 2);
        }
    }

    private List<Line>? _fitLines;
    private float _fitSize;
    private ITextMeasurer? _fitMeasurer;
    private (string, float, float, float, float, bool) _fitKey;

    /// <summary>True when the last layout made had to break a word longer than the line.</summary>
    private bool _layoutBrokeWord;

    private List<Line> LayoutAt(ITextMeasurer m, float width, float baseSize)
    {
        var key = (_content, baseSize, width, Wrap, 0);
        if (_layout != null && _layoutKey == key) return _layout;
        bool broke = false;
        var lines = new List<Line>();
        var line = new Line();
        float x = 0;
        float scale = baseSize / FontSize;
        void NewLine(float defaultSize)
        {
            if (line.Height == 0) line.Height = m.LineHeight(defaultSize);
            line.Width = x;
            lines.Add(line);
            line = new Line();
            x = 0;
        }
        foreach (var run in RichText.Parse(_content))
        {
            float size = (run.Size * SizeTagScale ?? FontSize) * scale;
            bool bold = run.Bold || Bold;
            var parts = run.Text.Split('\n');
            for (int pi = 0; pi < parts.Length; pi++)
            {
                if (pi > 0) NewLine(size);
                var segment = parts[pi];
                // split into words keeping spaces attached to the preceding word
                int start = 0;
                while (start < segment.Length)
                {
                    int sp = segment.IndexOf(' ', start);
                    string word = sp < 0 ? segment[start..] : segment.Substring(start, sp - start + 1);
                    start = sp < 0 ? segment.Length : sp + 1;
                    float w = m.Measure(word, size, bold);
                    var shown = word.TrimEnd();
                    if (Wrap && shown.Length > 1 && m.Measure(shown, size, bold) > width + 0.5f)
                    {
                        // a word longer than the whole line is broken where the line ends
                        broke = true;
                        if (x > 0) NewLine(size);
                        foreach (var part in BreakWord(m, word, size, bold, width))
                        {
                            if (x > 0) NewLine(size);
                            float pw = m.Measure(part, size, bold);
                            line.Pieces.Add(new Piece(part, part.TrimEnd(), x, pw, size, run.Color, bold));
                            line.Height = Math.Max(line.Height, m.LineHeight(size));
                            x += pw;
                        }
                        continue;
                    }
                    if (Wrap && x > 0 && x + m.Measure(shown, size, bold) > width + 0.5f) NewLine(size);
                    line.Pieces.Add(new Piece(word, shown, x, w, size, run.Color, bold));
                    line.Height = Math.Max(line.Height, m.LineHeight(size));
                    x += w;
                }
            }
        }
        NewLine(FontSize * scale);
        foreach (var l in lines)
        {
            // trailing spaces do not count for alignment
            if (l.Pieces.Count > 0)
            {
                var last = l.Pieces[^1];
                l.Width = last.X + m.Measure(last.Shown, last.Size, last.Bold);
            }
        }
        _layout = lines;
        _layoutKey = key;
        _layoutBrokeWord = broke;
        return lines;
    }

    /// <summary>A word cut into the longest pieces that fit the width, at least one character each (a surrogate pair stays whole).</summary>
    private static IEnumerable<string> BreakWord(ITextMeasurer m, string word, float size, bool bold, float width)
    {
        int from = 0;
        while (from < word.Length)
        {
            // the longest fitting piece, by halving: measuring is the costly part
            int lo = 1, hi = word.Length - from;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (m.Measure(word.Substring(from, mid).TrimEnd(), size, bold) <= width + 0.5f) lo = mid; else hi = mid - 1;
            }
            int n = lo;
            if (from + n < word.Length && char.IsHighSurrogate(word[from + n - 1])) n = n > 1 ? n - 1 : n + 1;
            yield return word.Substring(from, n);
            from += n;
        }
    }

    /// <summary>Each word as laid out at the current width, with the size it is drawn at.</summary>
    public IReadOnlyList<(string Word, float Size)> LaidOutWords(ITextMeasurer? m = null)
    {
        m ??= Runtime.TextMeasurer;
        return Layout(m, Wrap ? Node.Width : float.MaxValue, out _).SelectMany(l => l.Pieces)
            .Where(p => p.Shown.Trim().Length > 0).Select(p => (p.Shown.Trim(), p.Size)).ToList();
    }

    /// <summary>The laid-out size of the text at the current width.</summary>
    public Vector2 PreferredSize(ITextMeasurer? m = null)
    {
        m ??= Runtime.TextMeasurer;
        var lines = Layout(m, Wrap ? Node.Width : float.MaxValue, out _);
        return new Vector2(lines.Count == 0 ? 0 : lines.Max(l => l.Width), lines.Sum(l => l.Height));
    }

    public override void Draw(IRenderer r, in DrawContext ctx)
    {
        if (_content.Length == 0) return;
        var m = Runtime.TextMeasurer;
        var rect = ctx.Rect;
        var lines = Layout(m, Wrap ? rect.W : float.MaxValue, out _);
        float total = 0;
        for (int i = 0; i < lines.Count; i++) total += lines[i].Height; // no enumerator: this runs every frame
        float y = VAlign switch
        {
            VAlign.Top => rect.Y,
            VAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.H - total) / 2,
        };
        var world = ctx.World;
        float sx = new Vector2(world.M11, world.M12).Length();
        float rot = MathF.Atan2(world.M12, world.M11) * 180f / MathF.PI;
        foreach (var l in lines)
        {
            float x0 = Align switch
            {
                HAlign.Left => rect.X,
                HAlign.Right => rect.Right - l.Width,
                _ => rect.X + (rect.W - l.Width) / 2,
            };
            foreach (var p in l.Pieces)
            {
                var txt = p.Shown;
                if (txt.Length == 0) continue;
                var c = p.Color is Color rc ? rc.WithAlpha(rc.Alpha * Color.Alpha * ctx.Alpha) : Color.WithAlpha(Color.Alpha * ctx.Alpha);
                if (c.A == 0) continue;
                float py = y + (l.Height - m.LineHeight(p.Size)) / 2;
                var tl = Vector2.Transform(new Vector2(x0 + p.X, py), world);
                r.DrawText(txt, tl, p.Size * sx, c, rot, p.Bold);
            }
            y += l.Height;
        }
    }
}
