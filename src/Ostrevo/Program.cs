using System.Diagnostics;
using System.Text.Json;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo;

public static class Program
{
    public static int Main(string[] args)
    {
        GameBoot.Step("main");
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Ostrevo: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (GameBoot.ServerOptionError(options) is { } serverError)
        {
            Console.Error.WriteLine("Ostrevo: " + serverError);
            return 2;
        }
        if (options.Headless)
        {
            using var services = DesktopServices.Create(options.DataDir);
            var rt = new Runtime(services.Services);
            services.Bind(rt);
            return RunHeadless(options, services, rt);
        }

        // the pictures, the sounds and the services are made on other cores while this one opens the window
        // (even setting that work off is left to another core: this one goes straight to the window)
        var early = new EarlyLog();
        var art = new Ostrevo.Engine.Assets.ArtStore(DesktopPaths.Resolve(options.DataDir).CacheFolder);
        var warm = Task.Run(() => GameBoot.WarmUp(withSounds: RaylibAudio.SoundDeviceLikely(), art, early));
        GameBoot.Step("warm");
        warm.ContinueWith(_ => GameBoot.Step("warm_done"));
        var starting = Task.Run(() =>
        {
            var services = DesktopServices.Create(options.DataDir);
            // the configuration the game asks for first travels while the window opens
            var settings = GameBoot.LoadSettings(options, services.Services.Log);
            if (services.Services.Http is DesktopHttp http) http.Prefetch(SocketHandler.ConfigUrl(settings), SocketHandler.DefaultConfigFetchTimeout);
            return (Services: services, Settings: settings);
        });
        var fonts = Task.Run(() => RaylibFonts.Prepare(RaylibFonts.FindFontFiles(early)));
        // the window opens with a stand-in runtime (made first: the scene's own must be the current one)
        var placeholder = new Runtime(new Services { Log = early });
        int frameThread = Environment.CurrentManagedThreadId;
        // and the scene is built on another core meanwhile, with the fonts' measures
        var building = Task.Run(() => BuildAhead(options, starting.Result, fonts.Result, early, frameThread));
        RaylibHost host;
        try { host = new RaylibHost(placeholder, new RaylibHostOptions { Fonts = fonts }); }
        catch (InvalidOperationException e) when (e.Message.StartsWith("could not open a window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Ostrevo: " + e.Message + " (try --headless)");
            try { building.Wait(); } catch (AggregateException) { } // its own fault is not the one to report
            starting.Result.Services.Dispose();
            return 1;
        }
        GameBoot.Step("window");
        var (desktopServices, settings) = starting.Result;
        using (host)
        using (var desktop = desktopServices)
        {
            var built = building.GetAwaiter().GetResult() ?? BuildAfterWindow(options, desktop, settings, early, host);
            using (built.Audio)
            {
                host.Runtime = built.Runtime;
                host.Audio = built.Audio;
                return RunWindow(options, host, built, warm);
            }
        }
    }

    /// <summary>The game's runtime and scene, made before or after the window opened.</summary>
    private sealed record Built(Runtime Runtime, GameSceneRefs Scene, RaylibAudio Audio);

    /// <summary>
    /// Builds the scene while the window opens, on a thread of the pool for the frame loop's thread; null
    /// when the text cannot be measured before the window exists (raylib's built-in font).
    /// </summary>
    private static Built? BuildAhead(AppOptions options, (DesktopServices Services, GameSettings Settings) started,
        RaylibFonts.Prepared fonts, EarlyLog early, int frameThread)
    {
        if (fonts.Measurer() is not { } measurer) return null;
        var desktop = started.Services;
        early.HandTo(desktop.Services.Log);
        var runtime = new Runtime(desktop.Services, frameThread) { TextMeasurer = measurer };
        return Build(options, desktop, started.Settings, runtime);
    }

    /// <summary>Builds the scene on the frame loop's thread, with the window's own text measurer.</summary>
    private static Built BuildAfterWindow(AppOptions options, DesktopServices desktop, GameSettings settings, EarlyLog early, RaylibHost host)
    {
        early.HandTo(desktop.Services.Log);
        var runtime = new Runtime(desktop.Services);
        host.Runtime = runtime;
        return Build(options, desktop, settings, runtime);
    }

    private static Built Build(AppOptions options, DesktopServices desktop, GameSettings settings, Runtime runtime)
    {
        desktop.Bind(runtime);
        var audio = new RaylibAudio(desktop.Services.Log);
        desktop.Services.Audio = audio;
        desktop.Services.Clipboard = new RaylibClipboard();
        InputField.ClipboardSource = desktop.Services.Clipboard.GetText;
        var scene = StartGame(options, desktop, runtime, settings);
        GameBoot.Step("scene");
        return new Built(runtime, scene, audio);
    }

    /// <summary>Keeps what is logged before the log file is open, and hands it over once it is.</summary>
    private sealed class EarlyLog : ILog
    {
        private readonly List<(LogLevel, string)> _lines = new();
        private ILog? _to;

        public void Write(LogLevel level, string line)
        {
            if (_to != null) { _to.Write(level, line); return; }
            lock (_lines) _lines.Add((level, line));
        }

        public void HandTo(ILog log)
        {
            lock (_lines)
            {
                foreach (var (level, line) in _lines) log.Write(level, line);
                _lines.Clear();
                _to = log;
            }
        }
    }

    /// <summary>Builds the game on the runtime: preferences from the command line, settings, art, the scene.</summary>
    private static GameSceneRefs StartGame(AppOptions options, DesktopServices desktop, Runtime runtime, GameSettings? settings = null)
    {
        var log = desktop.Services.Log;
        GameBoot.ApplyPrefs(options, desktop.Services.Preferences);
        settings ??= GameBoot.LoadSettings(options, log);
        var scene = GameBoot.Start(runtime, settings, () => new SocketIoLink(log));
        scene.GS.logViewer = desktop.CreateLogViewer(runtime).Node;
        return scene;
    }

    private static void Stop(GameSceneRefs scene)
    {
        scene.GS.OnApplicationQuit();
        scene.Socket.OnApplicationQuit();
    }

    private static int RunWindow(AppOptions options, RaylibHost host, Built built, Task warm)
    {
        var (runtime, scene, _) = built;
        host.Paused += ApplicationPause.Changed;
        if (options.Has("report-startup")) ReportStartup(host, scene);
        host.Run(options.Seconds);
        warm.Wait();

        if (options.Screenshot != null)
        {
            host.SaveScreenshot(options.Screenshot);
            Console.WriteLine("screenshot: " + Path.GetFullPath(options.Screenshot));
        }
        WriteDump(options, runtime);
        Stop(scene);
        return runtime.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Prints, once each, the milliseconds from the process's start to the first frame shown
    /// ("first_frame_ms") and to the first frame that shows the lobby ("lobby_ms").
    /// </summary>
    private static void ReportStartup(RaylibHost host, GameSceneRefs scene)
    {
        var started = GameBoot.ProcessStart;
        bool first = false, lobby = false;
        host.FrameDone += () =>
        {
            if (!host.LastFramePresented) return;
            // when the frame went to the window: work that waited for it may have run since
            double ms = (DateTime.Now - started - Stopwatch.GetElapsedTime(host.LastPresentedAt)).TotalMilliseconds;
            if (!first)
            {
                first = true;
                GameBoot.Step("first_frame", ms);
                Console.WriteLine(FormattableString.Invariant($"first_frame_ms: {ms:F0}"));
                Console.WriteLine(FormattableString.Invariant($"first_frame_split_ms: update {host.LastUpdateMs:F0} draw {host.LastDrawMs:F0}"));
            }
            if (!lobby && scene.GS.currentState == UIState.Dashboard)
            {
                lobby = true;
                GameBoot.Step("lobby", ms);
                Console.WriteLine("startup_steps: " + GameBoot.StepsText());
                Console.WriteLine(FormattableString.Invariant($"lobby_ms: {ms:F0}"));
            }
        };
    }

    private static int RunHeadless(AppOptions options, DesktopServices desktop, Runtime runtime)
    {
        var scene = StartGame(options, desktop, runtime);
        var renderer = new NullRenderer();
        const double frame = 1.0 / 60;
        var clock = Stopwatch.StartNew();
        double last = 0;
        // paced on the wall clock, so work outside the frame loop (the network) sees real time pass
        while (!runtime.QuitRequested && (options.Seconds == null || clock.Elapsed.TotalSeconds < options.Seconds))
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.Frame(Math.Min(0.25, now - last));
            runtime.Draw(renderer);
            last = now;
            double wait = frame - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        WriteDump(options, runtime);
        Stop(scene);
        return runtime.Errors.Count == 0 ? 0 : 1;
    }

    private static void WriteDump(AppOptions options, Runtime runtime)
    {
        if (options.DumpScene == null) return;
        var full = Path.GetFullPath(options.DumpScene);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, SceneDump.Dump(runtime.Root).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("scene: " + full);
    }
}
