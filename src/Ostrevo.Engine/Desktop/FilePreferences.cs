using System.Globalization;
using System.Text.Json;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Preferences in <c>prefs.json</c> in the data folder. Each value keeps its type (whole number, float or text);
/// <see cref="Save"/> writes a temporary file in the same folder, flushes it to disk and renames it over the old
/// one, so a crash leaves either the old file or the new one. The file is readable only by the user.
/// A file that cannot be read or does not have the expected shape is moved aside as <c>prefs.json.bad</c>
/// and the store starts empty.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.json";
    private const string TempPrefix = FileName + ".tmp-";

    private enum Kind { Int, Float, Text }
    private readonly record struct Entry(Kind Kind, int I, float F, string S);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;

    public string Folder { get; }
    public string FilePath { get; }
    public string BadFilePath => FilePath + ".bad";

    public FilePreferences(string folder, ILog log)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _log = log;
        Load();
    }

    // ---- reading and writing values ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, ""));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, ""));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == e) return;
            _values[key] = e;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    // ---- the file ----
    // { "int": { "coins": 5 }, "float": { "volume": 0.5 }, "string": { "name": "A" } }
    // Floats that JSON numbers cannot hold (NaN, infinities) are written as the texts "NaN", "Infinity", "-Infinity".

    private static readonly string[] Sections = { "int", "float", "string" };

    /// <summary>Writes the values if anything changed since the last load or save. Failures are logged, never thrown.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            bytes = Serialize();
            _dirty = false;
        }
        string temp = Path.Combine(Folder, TempPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            DesktopPaths.EnsureFolder(Folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            _log.Warning("Preferences: could not write " + FilePath + ": " + e.Message);
            TryDelete(temp);
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.Text })
            {
                w.WriteStartObject(Sections[(int)kind]);
                foreach (var (key, e) in _values.Where(kv => kv.Value.Kind == kind).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.I); break;
                        case Kind.Float:
                            if (float.IsFinite(e.F)) w.WriteNumber(key, e.F);
                            else w.WriteString(key, e.F.ToString(CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString(key, e.S); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        foreach (var stale in SafeList(TempPrefix + "*")) TryDelete(stale);
        if (!File.Exists(FilePath)) return;
        string? problem;
        Dictionary<string, Entry>? read = null;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            problem = TryParse(bytes, out read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + e.Message + ")";
        }
        if (problem == null && read != null)
        {
            foreach (var kv in read) _values[kv.Key] = kv.Value;
            return;
        }
        string kept = "";
        try
        {
            File.Move(FilePath, BadFilePath, overwrite: true);
            kept = "; kept as " + BadFilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "; could not move it aside (" + e.Message + ")";
        }
        _dirty = true;
        _log.Warning("Preferences: " + FilePath + " " + problem + "; starting with defaults" + kept);
    }

    /// <summary>Null when the bytes are a well-formed preference file; otherwise what is wrong.</summary>
    private static string? TryParse(byte[] bytes, out Dictionary<string, Entry>? values)
    {
        values = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "is not JSON (" + e.Message + ")"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
            var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                int k = Array.IndexOf(Sections, section.Name);
                if (k < 0) return "has an unknown section \"" + section.Name + "\"";
                if (section.Value.ValueKind != JsonValueKind.Object) return "has a section \"" + section.Name + "\" that is not an object";
                foreach (var p in section.Value.EnumerateObject())
                {
                    Entry? e = (Kind)k switch
                    {
                        Kind.Int => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) ? new Entry(Kind.Int, i, 0, "") : null,
                        Kind.Float => ReadFloat(p.Value) is float f ? new Entry(Kind.Float, 0, f, "") : null,
                        _ => p.Value.ValueKind == JsonValueKind.String ? new Entry(Kind.Text, 0, 0, p.Value.GetString() ?? "") : null,
                    };
                    if (e == null) return "has a value of the wrong type for \"" + p.Name + "\" in \"" + section.Name + "\"";
                    result[p.Name] = e.Value;
                }
            }
            values = result;
            return null;
        }
    }

    private static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            var f = (float)d;
            return float.IsFinite(f) ? f : null;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        return null;
    }

    private IEnumerable<string> SafeList(string pattern)
    {
        try { return Directory.Exists(Folder) ? Directory.GetFiles(Folder, pattern) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
