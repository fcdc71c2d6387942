using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Window;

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
