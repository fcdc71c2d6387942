using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// Pure helpers of the global state: the typed JSON reads, the online deck and hand order,
/// shuffling, number, time and colour texts. Nothing here touches the engine or keeps state.
/// </summary>
public partial class GS
{
    private static readonly JsonSerializerOptions PrintOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonDocumentOptions StrictDocument = new() { AllowDuplicateProperties = false };

    // ---------------------------------------------------------------- parsing

    /// <summary>
    /// Parses server text into an object, or null when it is not a JSON object. Duplicate keys
    /// anywhere are refused here, so that reading the tree later can never throw.
    /// </summary>
    public static JsonObject? ParseJsonObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(MendLoneSurrogates(text), StrictDocument);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            int cut = 0;
            var o = BoundedNode(doc.RootElement.Clone(), ref cut) as JsonObject;
            if (cut > 0) Runtime.Current?.Services.Log.Warning("answer: " + cut + " list entr" + (cut == 1 ? "y" : "ies") + " beyond the first " + MaxListEntries + " of a list ignored");
            return o;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// A tree over <paramref name="e"/> whose lists keep their first <see cref="MaxListEntries"/> entries;
    /// the rest are never built. Values stay backed by the element (as a parsed tree's are).
    /// </summary>
    private static JsonNode? BoundedNode(JsonElement e, ref int cut)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = BoundedNode(p.Value, ref cut);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                int n = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (n++ == MaxListEntries) { cut += e.GetArrayLength() - MaxListEntries; break; }
                    a.Add(BoundedNode(x, ref cut));
                }
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e);
        }
    }

    /// <summary>
    /// JSON text whose "\uD800"-style escapes of half a surrogate pair (a high one without its low
    /// one, or a low one alone) read as "\uFFFD". Such a string parses but throws wherever it is read
    /// or written, so one character would otherwise lose the whole answer, or crash a trace line.
    /// </summary>
    public static string MendLoneSurrogates(string json)
    {
        int at = json.IndexOf("\\u", StringComparison.Ordinal);
        if (at < 0) return json;
        System.Text.StringBuilder? sb = null;
        int copied = 0;
        for (int i = at; i < json.Length; i++)
        {
            if (json[i] != '\\') continue;
            if (i + 1 >= json.Length) break;
            if (json[i + 1] != 'u' || !TryEscapedUnit(json, i, out char unit)) { i++; continue; }
            bool lone;
            if (char.IsHighSurrogate(unit)) lone = !(TryEscapedUnit(json, i + 6, out char next) && char.IsLowSurrogate(next));
            else lone = char.IsLowSurrogate(unit);
            if (!lone)
            {
                // a whole pair is passed over together
                i += char.IsHighSurrogate(unit) ? 11 : 5;
                continue;
            }
            sb ??= new System.Text.StringBuilder(json.Length);
            sb.Append(json, copied, i - copied).Append("\\uFFFD");
            copied = i + 6;
            i += 5;
        }
        return sb == null ? json : sb.Append(json, copied, json.Length - copied).ToString();
    }

    private static bool TryEscapedUnit(string json, int at, out char unit)
    {
        unit = '\0';
        if (at + 6 > json.Length || json[at] != '\\' || json[at + 1] != 'u') return false;
        if (!ushort.TryParse(json.AsSpan(at + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        unit = (char)v;
        return true;
    }

    // ---------------------------------------------------------------- typed reads

    /// <summary>
    /// The value's text: a string's own (decoded) characters, a number's digits, true/false/null
    /// as words, an object or array as compact JSON. A JSON null reads as "null".
    /// </summary>
    private static string PrintedText(JsonNode? value)
    {
        if (value is null) return "null";
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue(out string? s))
            return s;
        return value.ToJsonString(PrintOptions);
    }

    private static string Unquoted(string text) => text.Trim('"');

    /// <summary>True when <paramref name="obj"/> is an object holding <paramref name="key"/> (its value may be JSON null).</summary>
    private static bool TryGetMember(JsonNode? obj, string key, out JsonNode? value)
    {
        value = null;
        if (obj is not JsonObject o) return false;
        try
        {
            return o.TryGetPropertyValue(key, out value);
        }
        catch (ArgumentException)
        {
            // An object built lazily from text with a repeated key: treat the key as missing.
            return false;
        }
    }

    /// <summary>True when <paramref name="obj"/> is an object holding <paramref name="key"/>, even as JSON null.</summary>
    public static bool HasKey(JsonNode? obj, string key) => TryGetMember(obj, key, out _);

    /// <summary>One list element's text with surrounding quotes removed, as the text read takes it.</summary>
    public static string ElementText(JsonNode? element) => Unquoted(PrintedText(element));

    /// <summary>One list element read as the 64-bit read takes a present value: 0 when it does not parse.</summary>
    public static long ElementLong(JsonNode? element) => ParseLong(ElementText(element));

    /// <summary>The object under <paramref name="key"/>, or null when it is missing or not an object.</summary>
    public static JsonObject? GetJsonObject(JsonNode? obj, string key) =>
        TryGetMember(obj, key, out var value) ? value as JsonObject : null;

    /// <summary>The array under <paramref name="key"/>, or null when it is missing or not an array.</summary>
    public static JsonArray? GetJsonArray(JsonNode? obj, string key) =>
        TryGetMember(obj, key, out var value) ? value as JsonArray : null;

    /// <summary>True with the value's text, quotes removed, when the key is present.</summary>
    private static bool TryGetUnquoted(JsonNode? obj, string key, out string text)
    {
        text = "";
        if (!TryGetMember(obj, key, out var value)) return false;
        text = Unquoted(PrintedText(value));
        return true;
    }

    /// <summary>Text read: the value's text with every leading and trailing double quote removed.</summary>
    public static string checkSTRINGParseAndGetValue(JsonNode? obj, string key, string defaultValue) =>
        TryGetUnquoted(obj, key, out var text) ? text : defaultValue;

    /// <summary>32-bit integer read: quotes stripped, a whole decimal number that fits, else 0.</summary>
    public static int checkINTParseAndGetValue(JsonNode? obj, string key, int defaultValue)
    {
        if (!TryGetUnquoted(obj, key, out var text)) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>64-bit integer read: quotes stripped, a whole decimal number that fits, else 0.</summary>
    public static long checkLONGParseAndGetValue(JsonNode? obj, string key, long defaultValue)
    {
        return TryGetUnquoted(obj, key, out var text) ? ParseLong(text) : defaultValue;
    }

    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0L;

    private const NumberStyles DecimalStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>32-bit float read: quotes stripped, point as decimal separator; anything not a finite number gives 0.</summary>
    public static float checkFLOATParseAndGetValue(JsonNode? obj, string key, float defaultValue)
    {
        if (!TryGetUnquoted(obj, key, out var text)) return defaultValue;
        return float.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
    }

    /// <summary>64-bit float read: as the 32-bit one.</summary>
    public static double checkDOUBLEParseAndGetValue(JsonNode? obj, string key, double defaultValue)
    {
        if (!TryGetUnquoted(obj, key, out var text)) return defaultValue;
        return double.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0d;
    }

    /// <summary>Flag read: only a bare JSON true reads true; a quoted "true", numbers and null are false.</summary>
    public static bool checkBOOLParseAndGetValue(JsonNode? obj, string key, bool defaultValue)
    {
        if (!TryGetMember(obj, key, out var value)) return defaultValue;
        // A string's printed text keeps its quotes, so only the bare JSON words can parse.
        return value is JsonValue v && v.GetValueKind() == JsonValueKind.True;
    }

    // ---------------------------------------------------------------- online deck

    private static readonly char[] SuitLetters = { 'l', 'c', 'f', 'k' };

    /// <summary>The 32 cards the server deals: every suit with the values 7 to 14, "l-7" … "k-14".</summary>
    public static IReadOnlyList<string> OnlineCardNames { get; } = BuildOnlineNames();

    private static string[] BuildOnlineNames()
    {
        var names = new List<string>(32);
        foreach (var suit in SuitLetters)
            for (int value = 7; value <= 14; value++)
                names.Add($"{suit}-{value}");
        return names.ToArray();
    }

    /// <summary>
    /// Builds the online deck by name. <paramref name="faceOf"/> gives the picture of a card name,
    /// or null when none is loaded yet (the card keeps no picture and can get one later).
    /// </summary>
    public static List<CARD> BuildOnlineDeck(Func<string, Sprite?>? faceOf = null)
    {
        var deck = new List<CARD>(OnlineCardNames.Count);
        foreach (var name in OnlineCardNames)
            deck.Add(new CARD(name, faceOf?.Invoke(name)));
        return deck;
    }

    /// <summary>The first card of <paramref name="deck"/> named exactly <paramref name="name"/>, or null.</summary>
    public static CARD? FindCard(IReadOnlyList<CARD>? deck, string? name)
    {
        if (deck == null || name == null) return null;
        foreach (var card in deck)
            if (card != null && string.Equals(card.card_name, name, StringComparison.Ordinal)) return card;
        return null;
    }

    /// <summary>
    /// The named cards of <paramref name="deck"/> in hand order. Names the deck does not hold
    /// are left out of the hand.
    /// </summary>
    public static List<CARD> GetSortedJsonArr(JsonArray? names, IReadOnlyList<CARD> deck)
    {
        var hand = new List<CARD>();
        if (names == null) return hand;
        foreach (var item in names)
        {
            var card = FindCard(deck, ElementText(item));
            if (card != null) hand.Add(card);
        }
        SortInHandOrder(hand);
        return hand;
    }

    /// <summary>Hand order: suit l, c, f, k, and by value within a suit.</summary>
    public static int CompareHandOrder(CARD? a, CARD? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;   // cards not known sort last
        if (b == null) return -1;
        int byType = ((int)a.card_type).CompareTo((int)b.card_type);
        return byType != 0 ? byType : a.card_value.CompareTo(b.card_value);
    }

    /// <summary>Puts <paramref name="cards"/> into hand order in place.</summary>
    public static void SortInHandOrder(List<CARD> cards) => SortInHandOrder(cards, c => c);

    /// <summary>Puts a list of card views into hand order in place, by the card each one holds.</summary>
    public static void SortInHandOrder<T>(List<T> items, Func<T, CARD?> cardOf)
    {
        // A stable sort, so views of equal cards keep their places.
        var ordered = items.Select((item, index) => (item, index))
            .OrderBy(p => cardOf(p.item), Comparer<CARD?>.Create(CompareHandOrder))
            .ThenBy(p => p.index)
            .Select(p => p.item)
            .ToList();
        items.Clear();
        items.AddRange(ordered);
    }

    /// <summary>Shuffles in place: each position swaps with a uniformly drawn position from itself to the end.</summary>
    public static void ShuffleArray<T>(IList<T> items, Random? random = null)
    {
        random ??= Random.Shared;
        for (int i = 0; i < items.Count; i++)
        {
            int j = random.Next(i, items.Count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    // ---------------------------------------------------------------- texts

    private static readonly (double Scale, string Pattern)[] Units =
    {
        (1e12, "0.##T"), (1e9, "0.##B"), (1e6, "0.##M"),
    };

    /// <summary>
    /// A chip amount as text: "1.23M", "1.5B", "2T", or below a million the whole number with
    /// group separators. Separators follow <paramref name="culture"/> (the user's settings when null).
    /// </summary>
    public static string FormatNumber(double x, IFormatProvider? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        for (int u = 0; u < Units.Length; u++)
        {
            var (scale, pattern) = Units[u];
            if (x < scale) continue;
            double scaled = x / scale;
            // An amount that rounds up to a thousand of this unit is shown in the next one: 1B, not 1000M.
            if (u > 0 && Math.Round(scaled, 2, MidpointRounding.AwayFromZero) >= 1000)
                (scale, pattern) = Units[u - 1];
            return (x / scale).ToString(pattern, culture);
        }
        return string.Format(culture, "{0:N0}", x);
    }

    /// <summary>How long ago <paramref name="when"/> was, as "Just now", "5 minute(s) ago" … or its date.</summary>
    public static string GetTimeElapsedString(DateTime when, DateTime? now = null)
    {
        var local = when.Kind == DateTimeKind.Utc ? when.ToLocalTime() : when;
        var span = (now ?? DateTime.Now) - local;
        if (span.TotalSeconds < 60) return "Just now";
        if (span.TotalMinutes < 60) return $"{(int)span.TotalMinutes} minute(s) ago";
        if (span.TotalHours < 24) return $"{(int)span.TotalHours} hour(s) ago";
        if (span.TotalDays < 7) return $"{(int)span.TotalDays} day(s) ago";
        return local.ToString("dd/MM/yyyy", CultureInfo.CurrentCulture);
    }

    /// <summary>"ram" → "Ram"; a text of fewer than two characters becomes all upper case.</summary>
    public static string FirstLetterToUpper(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length < 2) return text.ToUpperInvariant();
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    /// <summary>
    /// Reads "RRGGBBAA" (the first eight characters must all be hex digits). Anything else gives
    /// opaque white and one warning through <paramref name="warn"/>.
    /// </summary>
    public static Color HexToColor(string? hex, Action<string>? warn = null)
    {
        if (hex == null || hex.Length < 8 || hex.AsSpan(0, 8).ContainsAnyExcept(HexDigits))
        {
            warn?.Invoke("Something Wrong with parse string to Hex !!");
            return Color.White;
        }
        byte Pair(int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Color(Pair(0), Pair(2), Pair(4), Pair(6));
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits =
        System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// <paramref name="segments"/> points along the cubic Bezier through the first four points,
    /// from the first (t = 0) to the fourth (t = 1). Fewer than four points give an empty path.
    /// </summary>
    public static List<Vector3> AddCurve(IReadOnlyList<Vector3> points, int segments)
    {
        var path = new List<Vector3>(Math.Max(segments, 0));
        if (segments <= 0 || points == null || points.Count < 4) return path;
        Vector3 p0 = points[0], p1 = points[1], p2 = points[2], p3 = points[3];
        for (int i = 0; i < segments; i++)
        {
            float t = segments == 1 ? 0f : i / (float)(segments - 1);
            float u = 1f - t;
            path.Add(u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3);
        }
        return path;
    }

    /// <summary>Removes every backslash from an address and writes spaces as "%20".</summary>
    public static string getStringifyURl(string? url) =>
        (url ?? "").Replace("\\", "").Replace(" ", "%20");

    /// <summary>
    /// A new picture of <paramref name="width"/> × <paramref name="height"/> sampled bilinearly from
    /// <paramref name="source"/>; the pixel at column j, row i samples (j / width, i / height).
    /// </summary>
    public static Sprite ScaleTexture(Sprite source, int width, int height)
    {
        var result = new Sprite(source.Name, width, height);
        var src = source.Pixels;
        var dst = result.Pixels;
        int sw = source.Width, sh = source.Height;
        for (int i = 0; i < height; i++)
        {
            // Texel centres sit at half-pixel positions; samples outside clamp to the edge.
            float fy = Math.Clamp(i / (float)height * sh - 0.5f, 0f, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float wy = fy - y0;
            for (int j = 0; j < width; j++)
            {
                float fx = Math.Clamp(j / (float)width * sw - 0.5f, 0f, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float wx = fx - x0;
                int o = (i * width + j) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float top = src[(y0 * sw + x0) * 4 + ch] * (1 - wx) + src[(y0 * sw + x1) * 4 + ch] * wx;
                    float bottom = src[(y1 * sw + x0) * 4 + ch] * (1 - wx) + src[(y1 * sw + x1) * 4 + ch] * wx;
                    dst[o + ch] = (byte)Math.Clamp(MathF.Round(top * (1 - wy) + bottom * wy), 0, 255);
                }
            }
        }
        result.MarkDirty();
        return result;
    }
}
