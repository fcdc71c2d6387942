using System.Text.RegularExpressions;

namespace Ostrevo.Engine;

/// <summary>
/// Blanks secrets out of log lines: the values of sensitive JSON keys (quoted or not, in compact or
/// indented JSON, or as key=value), and any registered secret value (keys, IVs, tokens) wherever it shows.
/// </summary>
public static class Redactor
{
    public const string Mask = "***";

    private static readonly object Gate = new();
    private static string[] _secrets = Array.Empty<string>();
    private static HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase)
    {
        "token", "did", "authToken", "accessToken", "idToken", "access_token", "id_token",
        "receipt", "signature", "purchaseToken", "key", "iv", "aesKey", "aesIV", "password",
        // personal fields of the shipping form
        "fullName", "address", "address1", "address2", "phone", "mobile", "telephone", "email", "pincode", "zip",
    };
    private static Regex _pattern = Build();

    /// <summary>Adds JSON keys whose values are never logged.</summary>
    public static void AddKeys(params string[] keys)
    {
        lock (Gate)
        {
            var k = new HashSet<string>(_keys, StringComparer.OrdinalIgnoreCase);
            foreach (var key in keys) if (!string.IsNullOrEmpty(key)) k.Add(key);
            _keys = k;
            _pattern = Build();
        }
    }

    /// <summary>Shortest value taken as a secret; keys, IVs, session tokens and device ids are all longer.</summary>
    public const int MinSecretLength = 8;

    /// <summary>
    /// A value (a key, a token) that must never appear in a line, whatever surrounds it; also as JSON writes it
    /// ("+" as \u002B, "/" as \/) and as an address query carries it (percent-encoded). Values that cannot
    /// be told from ordinary text are ignored (see <see cref="CanBeSecret"/>): a broken answer whose token
    /// reads "true" or "100000000" must not blank every such word out of the log for the rest of the run.
    /// </summary>
    public static void AddSecret(string? value)
    {
        if (!CanBeSecret(value)) return;
        var forms = new[]
        {
            value,
            System.Text.Json.JsonEncodedText.Encode(value).Value,
            value.Replace("/", "\\/", StringComparison.Ordinal),
            Uri.EscapeDataString(value),
        };
        lock (Gate)
        {
            _secrets = _secrets.Concat(forms).Distinct(StringComparer.Ordinal).OrderByDescending(s => s.Length).ToArray();
        }
    }

    /// <summary>
    /// False for what is too short or too common to be masked wherever it shows: fewer than
    /// <see cref="MinSecretLength"/> characters, a number, or one character repeated.
    /// </summary>
    public static bool CanBeSecret([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < MinSecretLength) return false;
        if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return false;
        if (value.AsSpan().TrimStart(value[0]).IsEmpty) return false;
        return true;
    }

    private static Regex Build()
    {
        var names = string.Join("|", _keys.Select(Regex.Escape));
        // "key" : "value"  |  "key": 123  |  \"key\":\"value\" (JSON inside a JSON string)  |  key=value  |  key="a value"
        return new Regex(
            "(?<q>\"(?:" + names + ")\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)" +
            "|(?<e>(?<bs>\\\\+)\"(?:" + names + ")\\k<bs>\"\\s*:\\s*)(?:\\\\+\"(?:[^\"\\\\]|\\\\(?!\\\\*\"))*\\\\+\"|[^,}\\]\\s\\\\]+)" +
            "|(?<kv>\\b(?:" + names + ")=)(?:\"(?:[^\"\\\\]|\\\\.)*\"|[^&\\s,;]+)",
            RegexOptions.IgnoreCase); // interpreted: compiling it costs a quarter second at every start, and again per key added
    }

    public static string Redact(string? line)
    {
        if (string.IsNullOrEmpty(line)) return line ?? "";
        var secrets = _secrets;
        foreach (var s in secrets)
            if (line.Contains(s, StringComparison.Ordinal)) line = line.Replace(s, Mask, StringComparison.Ordinal);
        return _pattern.Replace(line, m =>
            m.Groups["q"].Success ? m.Groups["q"].Value + "\"" + Mask + "\""
            : m.Groups["e"].Success ? m.Groups["e"].Value + m.Groups["bs"].Value + "\"" + Mask + m.Groups["bs"].Value + "\""
            : m.Groups["kv"].Value + Mask);
    }
}
