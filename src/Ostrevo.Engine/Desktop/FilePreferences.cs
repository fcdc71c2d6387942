using System.Globalization;
using System.Text.Json;

namespace Ostrevo.Engine.Desktop;

/// <summary>
/// Preferences in <c>prefs.json</c> in the data folder. Each value keeps its type (whole number, float or text);
/// <see cref="Save"/> writes a temporary file in the same folder, flushes it to disk and renames it over the old
/// one, so a crash leaves either the old file or the new one. The file is readable only by the user.
/// A value of the wrong type, or a section the store does not know, is dropped alone: everything else
/// (the device id above all) is kept. A file with any such fault is first copied aside as
/// <c>prefs.json.bad</c> (<c>prefs.json.bad-2</c>, <c>-3</c>... when an earlier copy exists, which is never
/// overwritten); one that is not JSON at all is moved aside and the store starts empty.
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

    /// <summary>Where the copy of a faulty file went this run, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The first backup name not taken yet: a backup is never overwritten.</summary>
    private string FreeBackupPath()
    {
        if (!File.Exists(BadFilePath)) return BadFilePath;
        for (int n = 2; n < 1000; n++)
            if (!File.Exists(BadFilePath + "-" + n)) return BadFilePath + "-" + n;
        return BadFilePath + "-" + Guid.NewGuid().ToString("N");
    }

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
        if (read != null) foreach (var kv in read) _values[kv.Key] = kv.Value;
        if (problem == null) return;
        string kept;
        var backup = FreeBackupPath();
        try
        {
            // what could be read stays in use; the file as it was stays beside it
            if (read is { Count: > 0 }) File.Copy(FilePath, backup, overwrite: false);
            else File.Move(FilePath, backup, overwrite: false);
            KeptAsidePath = backup;
            kept = "; the file as it was is kept as " + backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "; could not keep a copy of it (" + e.Message + ")";
        }
        _dirty = true;
        _log.Warning("Preferences: " + FilePath + " " + problem + (read is { Count: > 0 } ? "; " + read.Count + " other value(s) kept" : "; starting with defaults") + kept);
    }

    /// <summary>
    /// Reads the values of a preference file, dropping each one of the wrong type and each unknown
    /// section; a file cut short keeps the values read whole before the cut. Null when nothing was
    /// wrong, else what was (the values read so far are in <paramref name="values"/> either way).
    /// </summary>
    private static string? TryParse(byte[] bytes, out Dictionary<string, Entry> values)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var problems = new List<string>();
        var json = bytes.AsSpan();
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        (string Key, Entry Value)? pending = null;
        try
        {
            if (!reader.Read()) return "is empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "is not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString() ?? "";
                int k = Array.IndexOf(Sections, section);
                reader.Read();
                if (k < 0 || reader.TokenType != JsonTokenType.StartObject)
                {
                    problems.Add(k < 0 ? "an unknown section \"" + section + "\"" : "a section \"" + section + "\" that is not an object");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    // a value counts once the token after it is read: the last one of a file cut short may be cut too
                    if (pending is { } p) values[p.Key] = p.Value;
                    pending = null;
                    string key = reader.GetString() ?? "";
                    reader.Read();
                    Entry? e = ReadEntry((Kind)k, ref reader);
                    if (e == null) problems.Add("a value of the wrong type for \"" + key + "\" in \"" + section + "\"");
                    else pending = (key, e.Value);
                }
                if (pending is { } q) values[q.Key] = q.Value;
                pending = null;
            }
        }
        catch (JsonException ex)
        {
            problems.Add("is cut short or not JSON (" + ex.Message + ")");
        }
        return problems.Count == 0 ? null : "has " + string.Join(", ", problems.Take(5)) + (problems.Count > 5 ? " and " + (problems.Count - 5) + " more" : "");
    }

    private static Entry? ReadEntry(Kind kind, ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            reader.Skip();
            return null;
        }
        return kind switch
        {
            Kind.Int => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) ? new Entry(Kind.Int, i, 0, "") : null,
            Kind.Float => ReadFloat(ref reader) is float f ? new Entry(Kind.Float, 0, f, "") : null,
            _ => reader.TokenType == JsonTokenType.String ? new Entry(Kind.Text, 0, 0, reader.GetString() ?? "") : null,
        };
    }

    private static float? ReadFloat(ref Utf8JsonReader v)
    {
        if (v.TokenType == JsonTokenType.Number && v.TryGetDouble(out var d))
        {
            var f = (float)d;
            return float.IsFinite(f) ? f : null;
        }
        if (v.TokenType == JsonTokenType.String)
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

    private string[] SafeList(string pattern)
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
