namespace Ostrevo.Engine.Desktop;

/// <summary>
/// The desktop implementations of every service for one run, made before the runtime exists. Bind the runtime
/// once it is made (<see cref="Bind"/>) so that answers from other threads reach its frame loop.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(Services services, DesktopPaths paths, FileLog log, FilePreferences preferences,
        DesktopHttp http, FrameLoop loop)
    {
        Services = services;
        Paths = paths;
        Log = log;
        Preferences = preferences;
        Http = http;
        Loop = loop;
    }

    public Services Services { get; }
    public DesktopPaths Paths { get; }
    public FileLog Log { get; }
    public FilePreferences Preferences { get; }
    public DesktopHttp Http { get; }
    public FrameLoop Loop { get; }

    /// <summary>
    /// Builds the services. <paramref name="dataDir"/> is the <c>--data-dir</c> value (null: the XDG folders).
    /// Audio and clipboard come from the window backend; without them the in-memory stand-ins are used.
    /// </summary>
    public static DesktopServices Create(string? dataDir, IAudio? audio = null, IClipboard? clipboard = null,
        DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        var paths = DesktopPaths.Resolve(dataDir, options.Environment);
        DesktopPaths.EnsureFolder(paths.DataFolder);
        try { DesktopPaths.EnsureFolder(paths.CacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* downloads will fail and say so */ }
        var log = new FileLog(paths.LogFolder, options.Echo ? Console.Error : null, options.KeepLogs);
        var loop = new FrameLoop();
        var prefs = new FilePreferences(paths.DataFolder, log);
        var processes = options.Processes ?? SystemProcessRunner.Instance;
        var http = new DesktopHttp(log, loop, options.MaxResponseBytes);
        clipboard ??= new FakeClipboard();
        var toast = new ToastOverlay(loop);
        var services = new Services
        {
            Log = log,
            Preferences = prefs,
            Http = http,
            Audio = audio ?? new FakeAudio(),
            Haptics = new DesktopHaptics(log),
            App = new DesktopAppInfo(paths, prefs, log),
            Urls = new DesktopUrlOpener(log, processes, options.StoreBase, toast),
            Clipboard = clipboard,
            Toast = toast,
            Dialogs = new DialogOverlay(loop),
            Share = new ShareSheetOverlay(clipboard, toast, log),
            Files = new DesktopFilePicker(loop, log, processes),
        };
        ((ILog)log).Info("Data folder " + paths.DataFolder + ", cache " + paths.CacheFolder + ", log " + log.FilePath);
        return new DesktopServices(services, paths, log, prefs, http, loop);
    }

    /// <summary>Ties the services to the runtime and makes its overlay layer.</summary>
    public void Bind(Runtime runtime)
    {
        Loop.Bind(runtime);
        OverlayLayer.Of(runtime);
    }

    /// <summary>The log viewer panel of the runtime (hidden until shown).</summary>
    public LogViewer CreateLogViewer(Runtime runtime) => LogViewer.Create(runtime, () => Log.Recent(LogViewer.MaxLines));

    /// <summary>Saves the preferences and closes the log file.</summary>
    public void Dispose()
    {
        Preferences.Save();
        Log.Dispose();
    }
}

/// <summary>Choices for <see cref="DesktopServices.Create"/>.</summary>
public sealed record DesktopOptions
{
    /// <summary>Echo warnings and errors to standard error.</summary>
    public bool Echo { get; init; } = true;
    public int KeepLogs { get; init; } = FileLog.DefaultKeep;
    public long MaxResponseBytes { get; init; } = DesktopHttp.DefaultMaxResponseBytes;
    public string StoreBase { get; init; } = DesktopUrlOpener.DefaultStoreBase;
    /// <summary>Reads environment variables (the process environment when null).</summary>
    public Func<string, string?>? Environment { get; init; }
    /// <summary>Starts other programs (the real ones when null).</summary>
    public IProcessRunner? Processes { get; init; }
}
