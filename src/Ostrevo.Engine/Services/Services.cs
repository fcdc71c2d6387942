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
