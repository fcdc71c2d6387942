using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>The desktop's analytics: one JSON line per event appended to a file in the data folder.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    private static readonly object Gate = new();
    private readonly Func<DateTime> _now;
    public string Path { get; }

    public JsonLinesAnalytics(string path, Func<DateTime>? now = null) { Path = path; _now = now ?? (() => DateTime.UtcNow); }

    /// <summary>The line written for an event: time, name and the parameters as texts.</summary>
    public static string Line(DateTime at, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var p = new JsonObject();
        foreach (var kv in parameters) p[kv.Key] = kv.Value;
        return new JsonObject { ["time"] = at.ToString("o"), ["event"] = name, ["params"] = p }.ToJsonString();
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var line = Line(_now(), name, parameters);
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path) ?? ".");
                File.AppendAllText(Path, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Current?.Services.Log.Warning("analytics file not written: " + e.Message);
        }
    }
}
