/*
 * Keeps preferences as JSON values in a dictionary that lives only as long as the object. Setters
 * take effect at once, so Save stores nothing and only counts its calls.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Engine;

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, JsonNode?> _values = new();
    public int Saves { get; private set; }
    /// <summary>
    /// The default also answers for a value of another type: after SetFloat("a", 2f), GetInt("a",
    /// 5) gives 5, as the stored float is not converted.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out float f) ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = JsonValue.Create(value);
    public void SetFloat(string key, float value) => _values[key] = JsonValue.Create(value);
    /// <summary>
    /// A null is stored as empty text, so the key exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = JsonValue.Create(value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => Saves++;
    public IEnumerable<string> Keys => _values.Keys;
}
