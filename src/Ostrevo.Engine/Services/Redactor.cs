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
    // Secrets indexed by their last KeyLength characters (all of a shorter one), then by length, so a
    // line is scanned a fixed number of times whatever the number of secrets, and tokens that share a
    // beginning (every token of one format does) still fall apart; adding one costs the same as the first.
    private const int KeyLength = 16;
    private static readonly Dictionary<string, Dictionary<int, HashSet<string>>> _byEnd = new(StringComparer.Ordinal);
    private static readonly bool[] _keyLengthUsed = new bool[KeyLength + 1];
    private static readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private static volatile int _secretCount;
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
        lock (Gate) if (_known.Contains(value)) return;
        var forms = new[]
        {
            value,
            System.Text.Json.JsonEncodedText.Encode(value).Value,
            value.Replace("/", "\\/", StringComparison.Ordinal),
            Uri.EscapeDataString(value),
        };
        lock (Gate)
        {
            foreach (var form in forms)
            {
                if (form.Length < MinSecretLength || !_known.Add(form)) continue;
                int k = Math.Min(KeyLength, form.Length);
                var key = form[^k..];
                if (!_byEnd.TryGetValue(key, out var byLength)) _byEnd[key] = byLength = new Dictionary<int, HashSet<string>>();
                if (!byLength.TryGetValue(form.Length, out var set)) byLength[form.Length] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(form);
                _keyLengthUsed[k] = true;
            }
            _secretCount = _known.Count;
        }
    }

    /// <summary>Secret values (in all their forms) registered so far.</summary>
    public static int SecretCount => _secretCount;

    /// <summary>Every registered secret in the line masked (overlapping ones as one).</summary>
    private static string MaskSecrets(string line)
    {
        if (_secretCount == 0 || line.Length < MinSecretLength) return line;
        List<(int Start, int End)>? hits = null;
        var span = line.AsSpan();
        lock (Gate)
        {
            var ends = _byEnd.GetAlternateLookup<ReadOnlySpan<char>>();
            for (int k = MinSecretLength; k <= KeyLength; k++)
            {
                if (!_keyLengthUsed[k]) continue;
                for (int i = 0; i + k <= span.Length; i++)
                {
                    if (!ends.TryGetValue(span.Slice(i, k), out var byLength)) continue;
                    int end = i + k;
                    foreach (var (length, set) in byLength)
                    {
                        int start = end - length;
                        if (start >= 0 && set.GetAlternateLookup<ReadOnlySpan<char>>().Contains(span[start..end]))
                            (hits ??= new()).Add((start, end));
                    }
                }
            }
        }
        if (hits == null) return line;
        hits.Sort();
        var sb = new System.Text.StringBuilder(line.Length);
        int copied = 0, maskedTo = -1;
        foreach (var (start, end) in hits)
        {
            if (start < maskedTo) { maskedTo = Math.Max(maskedTo, end); continue; }
            if (maskedTo > copied) copied = maskedTo;
            sb.Append(span[copied..start]).Append(Mask);
            copied = start;
            maskedTo = end;
        }
        sb.Append(span[Math.Max(copied, maskedTo)..]);
        return sb.ToString();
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
        line = MaskSecrets(line);
        return _pattern.Replace(line, m =>
            m.Groups["q"].Success ? m.Groups["q"].Value + "\"" + Mask + "\""
            : m.Groups["e"].Success ? m.Groups["e"].Value + m.Groups["bs"].Value + "\"" + Mask + m.Groups["bs"].Value + "\""
            : m.Groups["kv"].Value + Mask);
    }
}
