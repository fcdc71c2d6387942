using System.Diagnostics;
using System.Text.Json;
using Ostrevo.Engine;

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

        var services = CreateServices(options);
        try
        {
            return options.Headless ? RunHeadless(options, services) : RunWindow(options, services);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("could not open a window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Ostrevo: " + e.Message + " (try --headless)");
            return 1;
        }
    }

    /// <summary>The services of a run. Desktop implementations replace the stand-ins as they land.</summary>
    private static Services CreateServices(AppOptions options)
    {
        var services = Services.CreateFakes();
        if (services.Log is MemoryLog memory)
            memory.Echo = (level, line) => { if (level >= LogLevel.Warning) Console.Error.WriteLine(level + ": " + line); };
        if (options.DataDir != null && services.App is FakeAppInfo app)
        {
            var dir = Path.GetFullPath(options.DataDir);
            app.DataFolder = dir;
            app.CacheFolder = Path.Combine(dir, "cache");
        }
        return services;
    }

    private static int RunWindow(AppOptions options, Services services)
    {
        var runtime = new Runtime(services);
        using var host = new RaylibHost(runtime);
        using var audio = new RaylibAudio(services.Log);
        services.Audio = audio;
        services.Clipboard = new RaylibClipboard();
        host.Audio = audio;

        FirstScreen.Build(runtime.Root);
        host.Run(options.Seconds);

        if (options.Screenshot != null)
        {
            host.SaveScreenshot(options.Screenshot);
            Console.WriteLine("screenshot: " + Path.GetFullPath(options.Screenshot));
        }
        WriteDump(options, runtime);
        return runtime.Errors.Count == 0 ? 0 : 1;
    }

    private static int RunHeadless(AppOptions options, Services services)
    {
        var runtime = new Runtime(services);
        FirstScreen.Build(runtime.Root);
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
