using System.Diagnostics;
using System.Text.Json;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo;

public static class Program
{
    public static int Main(string[] args)
    {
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

        using var desktop = DesktopServices.Create(options.DataDir);
        var runtime = new Runtime(desktop.Services);
        desktop.Bind(runtime);
        try
        {
            return options.Headless ? RunHeadless(options, desktop, runtime) : RunWindow(options, desktop, runtime);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("could not open a window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Ostrevo: " + e.Message + " (try --headless)");
            return 1;
        }
    }

    /// <summary>Builds the game on the runtime: preferences from the command line, settings, art, the scene.</summary>
    private static GameSceneRefs StartGame(AppOptions options, DesktopServices desktop, Runtime runtime)
    {
        var log = desktop.Services.Log;
        GameBoot.ApplyPrefs(options, desktop.Services.Preferences);
        var settings = GameBoot.LoadSettings(options, log);
        var scene = GameBoot.Start(runtime, settings, () => new SocketIoLink(log));
        scene.GS.logViewer = desktop.CreateLogViewer(runtime).Node;
        return scene;
    }

    private static void Stop(GameSceneRefs scene)
    {
        scene.GS.OnApplicationQuit();
        scene.Socket.OnApplicationQuit();
    }

    private static int RunWindow(AppOptions options, DesktopServices desktop, Runtime runtime)
    {
        using var host = new RaylibHost(runtime);
        using var audio = new RaylibAudio(desktop.Services.Log);
        desktop.Services.Audio = audio;
        desktop.Services.Clipboard = new RaylibClipboard();
        InputField.ClipboardSource = desktop.Services.Clipboard.GetText;
        host.Audio = audio;

        var scene = StartGame(options, desktop, runtime);
        host.Paused += ApplicationPause.Changed;
        host.Run(options.Seconds);

        if (options.Screenshot != null)
        {
            host.SaveScreenshot(options.Screenshot);
            Console.WriteLine("screenshot: " + Path.GetFullPath(options.Screenshot));
        }
        WriteDump(options, runtime);
        Stop(scene);
        return runtime.Errors.Count == 0 ? 0 : 1;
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
