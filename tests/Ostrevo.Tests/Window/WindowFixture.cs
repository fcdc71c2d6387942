using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Window;

/// <summary>Whether window tests can run here, and why not.</summary>
public static class WindowEnvironment
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string SkipReason =
        "no X display (DISPLAY is unset): window tests need one; ./test.sh runs them under xvfb-run";
}

/// <summary>A test that needs the window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!WindowEnvironment.Available) Skip = WindowEnvironment.SkipReason; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!WindowEnvironment.Available) Skip = WindowEnvironment.SkipReason; }
}

/// <summary>Every window test shares one window, and they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>
/// The one window of the test run. Opening and closing GL windows per test is unreliable, and the GL
/// context belongs to one thread, so the window lives on a thread of its own and every use of it is
/// handed to that thread. It opens on first use.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private RaylibHost? _host;
    private Exception? _openError;

    public WindowFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
    }

    private void Loop()
    {
        foreach (var job in _work.GetConsumingEnumerable()) job();
    }

    /// <summary>Runs code on the window's thread with the open window and returns its result.</summary>
    public T Invoke<T>(Func<RaylibHost, T> f)
    {
        if (!WindowEnvironment.Available) throw new InvalidOperationException(WindowEnvironment.SkipReason);
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = f(Open()); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the window thread did not answer");
        error?.Throw();
        return result;
    }

    public void Invoke(Action<RaylibHost> a) => Invoke<bool>(h => { a(h); return true; });

    private RaylibHost Open()
    {
        if (_openError != null) throw new InvalidOperationException("the window did not open", _openError);
        if (_host != null) return _host;
        try
        {
            _host = new RaylibHost(new Runtime(), new RaylibHostOptions { Hidden = true, TargetFps = 0 });
            return _host;
        }
        catch (Exception e) { _openError = e; throw; }
    }

    /// <summary>
    /// Builds a scene in a fresh runtime shown in the window, runs it for a number of frames of a fixed
    /// length, and returns the last frame's pixels.
    /// </summary>
    public WindowShot Render(Action<Runtime> build, int frames = 2, double frameSeconds = 1.0 / 60)
    {
        return Invoke(host =>
        {
            var rt = new Runtime { ThrowOnError = true };
            host.Runtime = rt; // layout measures with the window's fonts from the start
            build(rt);
            for (int i = 0; i < Math.Max(1, frames); i++) host.Frame(frameSeconds);
            return new WindowShot(host.VirtualWidth, host.VirtualHeight, host.ReadPixels(), rt);
        });
    }

    public WindowShot Render(Action<Node> build, int frames = 2) => Render(rt => build(rt.Root), frames);

    /// <summary>Draws a runtime that a test steps itself (a headless scene) in the window, saves the frame under the test output and returns it.</summary>
    public WindowShot Capture(Runtime rt, string file)
    {
        var shot = Invoke(host =>
        {
            host.Runtime = rt;
            host.Render();
            return new WindowShot(host.VirtualWidth, host.VirtualHeight, host.ReadPixels(), rt);
        });
        shot.Save(WindowShot.OutputPath(file));
        return shot;
    }

    public void Dispose()
    {
        if (_thread.IsAlive)
        {
            _work.Add(() => { _host?.Dispose(); _host = null; });
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(30));
        }
        _work.Dispose();
    }
}

/// <summary>One rendered virtual frame: RGBA pixels, rows top to bottom, and the runtime that drew it.</summary>
public sealed class WindowShot
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public Runtime Runtime { get; }

    public WindowShot(int width, int height, byte[] rgba, Runtime runtime)
    {
        Width = width; Height = height; Rgba = rgba; Runtime = runtime;
    }

    public Color At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public Color At(float x, float y) => At((int)x, (int)y);

    /// <summary>How many pixels of each colour there are, most common first.</summary>
    public List<(Color Color, int Count)> Histogram()
    {
        var counts = new Dictionary<uint, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            uint key = (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
            counts[key] = counts.TryGetValue(key, out var n) ? n + 1 : 1;
        }
        return counts.Select(kv => (new Color((byte)(kv.Key >> 24), (byte)(kv.Key >> 16), (byte)(kv.Key >> 8), (byte)kv.Key), kv.Value))
            .OrderByDescending(p => p.Value).ToList();
    }

    /// <summary>Share of pixels within a tolerance of a colour (each channel).</summary>
    public double Share(Color c, int tolerance = 8)
    {
        long n = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
            if (Near(Rgba[i], c.R, tolerance) && Near(Rgba[i + 1], c.G, tolerance) && Near(Rgba[i + 2], c.B, tolerance)) n++;
        return n / (double)(Width * Height);
    }

    public static bool Close(Color a, Color b, int tolerance = 8) =>
        Near(a.R, b.R, tolerance) && Near(a.G, b.G, tolerance) && Near(a.B, b.B, tolerance) && Near(a.A, b.A, tolerance);

    private static bool Near(byte a, byte b, int t) => Math.Abs(a - b) <= t;

    /// <summary>Writes the frame as a PNG (raylib's encoder; needs no GL).</summary>
    public string Save(string path)
    {
        RaylibHost.SavePng(path, Rgba, Width, Height);
        return Path.GetFullPath(path);
    }

    /// <summary>A place for pictures tests leave for people to look at.</summary>
    public static string OutputPath(string name) =>
        Path.Combine(Path.GetTempPath(), "ostrevo-window-tests", name);
}
