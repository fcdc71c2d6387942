using System.Text;

namespace Ostrevo.Engine;

/// <summary>One styled piece of rich text.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold, bool Italic);

/// <summary>
/// The rich-text subset the game uses: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;, &lt;size=n&gt;,
/// &lt;b&gt;, &lt;i&gt; and their closing tags. Anything else is literal text. &amp;lt; &amp;gt; &amp;amp; are the
/// escapes that <see cref="Escape"/> writes, so outside text (a player's name) can never open a tag.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(255, 255, 255), ["black"] = new(0, 0, 0), ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0), ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 235, 4),
        ["orange"] = new(255, 165, 0), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["cyan"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255), ["lime"] = new(0, 255, 0),
    };

    /// <summary>Makes text literal: markup inside it shows as typed.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>
    /// Outside text (a player's name) for a one-line label: <see cref="Escape"/>d, with every line break, tab and
    /// other control character shown as one space, so it can never split the label into lines.
    /// </summary>
    public static string EscapeLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            bool breaks = char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\u0085';
            if (!breaks) sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
        }
        return Escape(sb.ToString().Trim());
    }

    /// <summary>The text without its markup, as the player reads it.</summary>
    public static string Plain(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '&')
            {
                if (Match(text, i, "&lt;")) { sb.Append('<'); i += 4; continue; }
                if (Match(text, i, "&gt;")) { sb.Append('>'); i += 4; continue; }
                if (Match(text, i, "&amp;")) { sb.Append('&'); i += 5; continue; }
            }
            if (ch == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryTag(tag, out var apply))
                    {
                        Flush();
                        switch (apply.kind)
                        {
                            case 'C': colors.Push(apply.color); break;
                            case 'c': if (colors.Count > 0) colors.Pop(); break;
                            case 'S': sizes.Push(apply.size); break;
                            case 's': if (sizes.Count > 0) sizes.Pop(); break;
                            case 'B': bold++; break;
                            case 'b': if (bold > 0) bold--; break;
                            case 'I': italic++; break;
                            case 'i': if (italic > 0) italic--; break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool Match(string s, int at, string what) => string.CompareOrdinal(s, at, what, 0, what.Length) == 0;

    private static bool TryTag(string tag, out (char kind, Color color, float size) apply)
    {
        apply = default;
        switch (tag.ToLowerInvariant()) // tag names are case-blind, as in the markup the server writes
        {
            case "b": apply.kind = 'B'; return true;
            case "/b": apply.kind = 'b'; return true;
            case "i": apply.kind = 'I'; return true;
            case "/i": apply.kind = 'i'; return true;
            case "/color": apply.kind = 'c'; return true;
            case "/size": apply.kind = 's'; return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim('"', '\'');
            Color? c = v.StartsWith('#') ? Color.ParseHex(v) : Named.TryGetValue(v, out var n) ? n : null;
            if (c == null) return false;
            apply.kind = 'C'; apply.color = c.Value; return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim('"', '\'').TrimEnd('%');
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) || sz <= 0 || sz > 1000)
                return false;
            apply.kind = 'S'; apply.size = sz; return true;
        }
        return false;
    }
}
