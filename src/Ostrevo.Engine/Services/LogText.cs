namespace Ostrevo.Engine;

/// <summary>How any text becomes one log entry.</summary>
public static class LogText
{
    /// <summary>
    /// Redacted, then every control character escaped, so that one entry stays one line: a newline
    /// in server text cannot forge a line, and no escape sequence reaches a terminal. Line and
    /// paragraph separators and the direction overrides that could disguise a line are escaped too.
    /// </summary>
    public static string Entry(string? line) => Escape(Redactor.Redact(line));

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) { first = i; break; }
        if (first < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
