using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Ostrevo.Engine;

public enum LogLevel { Trace, Info, Warning, Error }

/// <summary>Plain-text log lines with a level. Implementations redact secrets before anything is kept.</summary>
public interface ILog
{
    void Write(LogLevel level, string line);
    void Info(string line) => Write(LogLevel.Info, line);
    void Warning(string line) => Write(LogLevel.Warning, line);
    void Error(string line) => Write(LogLevel.Error, line);
}

/// <summary>The key-value preference store: whole numbers, floats and texts.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}

/// <summary>The answer to an HTTP request.</summary>
public sealed record HttpResult(bool Ok, int Status, byte[] Body, string Error)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
    public static HttpResult Fail(string error, int status = 0) => new(false, status, Array.Empty<byte>(), error);
}

/// <summary>One part of a multipart upload.</summary>
public sealed record MultipartPart(string Name, byte[] Data, string? FileName = null, string ContentType = "application/octet-stream");

/// <summary>
/// HTTP with certificate checks on. Every call returns at once; the result is handed to the callback
/// on the frame loop, never on another thread.
/// </summary>
public interface IHttp
{
    void Get(string url, Action<HttpResult> done, double timeoutSeconds = 30);
    /// <summary>
    /// A GET whose every connection, those of redirects included, is made only to an address that
    /// <paramref name="mayConnect"/> (address, host name, port) allows; a refused one fails the request.
    /// Implementations without a network of their own take it as <see cref="Get"/>.
    /// </summary>
    void GetGuarded(string url, Func<System.Net.IPAddress, string, int, bool> mayConnect, Action<HttpResult> done, double timeoutSeconds = 30) =>
        Get(url, done, timeoutSeconds);
    void PostJson(string url, string json, Action<HttpResult> done, double timeoutSeconds = 30);
    void PostForm(string url, IReadOnlyDictionary<string, string> fields, Action<HttpResult> done, double timeoutSeconds = 30);
    void PostMultipart(string url, IReadOnlyList<MultipartPart> parts, Action<HttpResult> done, double timeoutSeconds = 60);
}

/// <summary>Music, one global effects source (a new sound cuts the playing one off), and named clips.</summary>
public interface IAudio
{
    void PlayEffect(string clip);
    void PlayMusic(string clip, bool loop = true);
    void StopMusic();
    bool MusicMuted { get; set; }
    /// <summary>A separate source, as a node's own speaker; cut off only by itself.</summary>
    void PlayOn(string source, string clip);
    void StopSource(string source);
    /// <summary>Clips registered by name (the game synthesises its own at start).</summary>
    void Register(string clip, AudioClipData data);
}

/// <summary>Mono 16-bit samples at a rate.</summary>
public sealed record AudioClipData(short[] Samples, int SampleRate);

public interface IHaptics
{
    void Vibrate();
    void LightTick();
}

/// <summary>Facts about the application and the machine.</summary>
public interface IAppInfo
{
    string Version { get; }
    string Identifier { get; }
    string ProductName { get; }
    string CacheFolder { get; }
    string DataFolder { get; }
    /// <summary>Whether a network is there at all (not whether a server answers).</summary>
    bool NetworkReachable { get; }
    /// <summary>Made once and kept with the preferences.</summary>
    string DeviceId { get; }
    /// <summary>Platform number sent to services (the desktop reports the Android number the servers know).</summary>
    int PlatformNumber { get; }
}

/// <summary>Opens http, https and mailto addresses outside the game; anything else is refused.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

public interface IToast
{
    void Show(string text, int durationCode);
}

/// <summary>Information and confirmation dialogs drawn in the window.</summary>
public interface IDialogs
{
    /// <summary>A one-button dialog; the button shows <paramref name="button"/>.</summary>
    void Info(string title, string message, Action? ok = null, string button = "OK");
    void Confirm(string title, string message, Action<bool> answer, string yes = "Yes", string no = "No");
}

public interface IShareSheet
{
    void Share(string text, string? filePath = null);
}

/// <summary>Picks a picture file from the desktop (the stand-in for a gallery); null when cancelled.</summary>
public interface IFilePicker
{
    void PickImage(Action<string?> done);
}

/// <summary>All services of one run.</summary>
public sealed class Services
{
    public ILog Log { get; set; } = null!;
    public IPreferences Preferences { get; set; } = null!;
    public IHttp Http { get; set; } = null!;
    public IAudio Audio { get; set; } = null!;
    public IHaptics Haptics { get; set; } = null!;
    public IAppInfo App { get; set; } = null!;
    public IUrlOpener Urls { get; set; } = null!;
    public IClipboard Clipboard { get; set; } = null!;
    public IToast Toast { get; set; } = null!;
    public IDialogs Dialogs { get; set; } = null!;
    public IShareSheet Share { get; set; } = null!;
    public IFilePicker Files { get; set; } = null!;

    /// <summary>In-memory stand-ins for tests: nothing touches the machine.</summary>
    public static Services CreateFakes()
    {
        var log = new MemoryLog();
        return new Services
        {
            Log = log,
            Preferences = new MemoryPreferences(),
            Http = new FakeHttp(),
            Audio = new FakeAudio(),
            Haptics = new FakeHaptics(log),
            App = new FakeAppInfo(),
            Urls = new FakeUrlOpener(),
            Clipboard = new FakeClipboard(),
            Toast = new FakeToast(),
            Dialogs = new FakeDialogs(),
            Share = new FakeShareSheet(),
            Files = new FakeFilePicker(),
        };
    }
}

// ---- fakes (tests and headless runs) ----

public sealed class MemoryLog : ILog
{
    private readonly ConcurrentQueue<(LogLevel, string)> _lines = new();
    public Action<LogLevel, string>? Echo { get; set; }
    public void Write(LogLevel level, string line)
    {
        line = LogText.Entry(line);
        _lines.Enqueue((level, line));
        while (_lines.Count > 20000) _lines.TryDequeue(out _);
        Echo?.Invoke(level, line);
    }
    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _lines.ToArray();
    public bool Contains(string part) => _lines.Any(l => l.Item2.Contains(part, StringComparison.Ordinal));
    public void Clear() => _lines.Clear();
}

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, JsonNode?> _values = new();
    public int Saves { get; private set; }
    public int GetInt(string key, int d = 0) => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : d;
    public float GetFloat(string key, float d = 0) => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out float f) ? f : d;
    public string GetString(string key, string d = "") => _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : d;
    public void SetInt(string key, int value) => _values[key] = JsonValue.Create(value);
    public void SetFloat(string key, float value) => _values[key] = JsonValue.Create(value);
    public void SetString(string key, string value) => _values[key] = JsonValue.Create(value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => Saves++;
    public IEnumerable<string> Keys => _values.Keys;
}

/// <summary>Answers requests from a table of canned replies; unknown addresses fail.</summary>
public sealed class FakeHttp : IHttp
{
    public List<(string Method, string Url, string Body)> Requests { get; } = new();
    public Func<string, string, string, HttpResult>? Responder { get; set; }
    /// <summary>Hold answers until <see cref="Flush"/> (simulates latency).</summary>
    public bool Hold { get; set; }
    private readonly List<(Action<HttpResult>, HttpResult)> _held = new();

    private void Answer(string method, string url, string body, Action<HttpResult> done)
    {
        Requests.Add((method, url, body));
        var r = Responder?.Invoke(method, url, body) ?? HttpResult.Fail("no route", 404);
        if (Hold) _held.Add((done, r)); else done(r);
    }

    public void Flush() { var h = _held.ToArray(); _held.Clear(); foreach (var (d, r) in h) d(r); }
    public void Get(string url, Action<HttpResult> done, double t = 30) => Answer("GET", url, "", done);
    public void PostJson(string url, string json, Action<HttpResult> done, double t = 30) => Answer("POST", url, json, done);
    public void PostForm(string url, IReadOnlyDictionary<string, string> fields, Action<HttpResult> done, double t = 30) =>
        Answer("POST", url, string.Join("&", fields.Select(kv => kv.Key + "=" + kv.Value)), done);
    public void PostMultipart(string url, IReadOnlyList<MultipartPart> parts, Action<HttpResult> done, double t = 60) =>
        Answer("POST", url, string.Join(",", parts.Select(p => p.Name)), done);
}

public sealed class FakeAudio : IAudio
{
    public List<string> Played { get; } = new();
    public string? Music { get; private set; }
    public bool MusicMuted { get; set; }
    public void PlayEffect(string clip) => Played.Add(clip);
    public void PlayMusic(string clip, bool loop = true) => Music = clip;
    public void StopMusic() => Music = null;
    public void PlayOn(string source, string clip) => Played.Add(source + ":" + clip);
    public void StopSource(string source) { }
    public void Register(string clip, AudioClipData data) { }
}

public sealed class FakeHaptics : IHaptics
{
    private readonly ILog _log;
    public int Vibrations, Ticks;
    public FakeHaptics(ILog log) { _log = log; }
    public void Vibrate() { Vibrations++; _log.Info("vibrate"); }
    public void LightTick() { Ticks++; }
}

public sealed class FakeAppInfo : IAppInfo
{
    public string Version { get; set; } = "1.0";
    public string Identifier { get; set; } = "com.brivane.ostrevo";
    public string ProductName { get; set; } = "Ostrevo";
    public string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "ostrevo-test-cache");
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "ostrevo-test-data");
    public bool NetworkReachable { get; set; } = true;
    public string DeviceId { get; set; } = "test-device-0001";
    public int PlatformNumber { get; set; } = 1;
}

public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!UrlRules.IsOpenable(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public sealed class FakeClipboard : IClipboard
{
    public string? Text;
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}

public sealed class FakeToast : IToast
{
    public List<(string Text, int Code)> Shown { get; } = new();
    public void Show(string text, int code) => Shown.Add((text, code));
}

public sealed class FakeDialogs : IDialogs
{
    public List<string> Shown { get; } = new();
    /// <summary>The button captions of the information dialogs shown, in order.</summary>
    public List<string> Buttons { get; } = new();
    /// <summary>The answer given to confirmations (null: leave them unanswered).</summary>
    public bool? AutoAnswer { get; set; }
    public void Info(string title, string message, Action? ok = null, string button = "OK")
    {
        Shown.Add(title + ": " + message);
        Buttons.Add(button);
        ok?.Invoke();
    }
    public void Confirm(string title, string message, Action<bool> answer, string yes = "Yes", string no = "No")
    {
        Shown.Add(title + ": " + message);
        if (AutoAnswer is bool b) answer(b);
    }
}

public sealed class FakeShareSheet : IShareSheet
{
    public List<string> Shared { get; } = new();
    public void Share(string text, string? filePath = null) => Shared.Add(text);
}

public sealed class FakeFilePicker : IFilePicker
{
    public string? Next { get; set; }
    public void PickImage(Action<string?> done) => done(Next);
}

/// <summary>Which addresses may leave the game.</summary>
public static class UrlRules
{
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        return u.Scheme is "http" or "https" or "mailto";
    }

    public static bool IsDownloadable(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https";
}
