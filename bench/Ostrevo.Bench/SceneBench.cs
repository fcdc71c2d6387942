using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Ostrevo.Engine;

namespace Ostrevo.Bench;

/// <summary>
/// A busy scene: 1,000 nodes (plain and rounded panels, pictures, radial fills, texts) with 300 tweens
/// running for ever. Measures the runtime's frame headless, then update plus drawing in a window
/// (under a private Xvfb when there is no display).
/// </summary>
public static class SceneBench
{
    public const int Nodes = 1000;
    public const int Tweens = 300;
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f >= 300 ? f : 300;

        var headless = new Runtime();
        Build(headless.Root);
        const double dt = 1.0 / 60;
        for (int i = 0; i < Warmup; i++) headless.Frame(dt);
        var (median, bytes) = Time(frames, () => headless.Frame(dt));
        Console.WriteLine($"nodes: {CountNodes(headless.Root)}");
        Console.WriteLine($"tweens: {headless.Tweens.Count}");
        Console.WriteLine(FormattableString.Invariant($"update_ms_per_frame: {median:F4}"));
        Console.WriteLine($"update_bytes_per_frame: {bytes}");

        // the scene walk that feeds the renderer, without a GPU
        var walk = new NullRenderer();
        var (drawMedian, drawBytes) = Time(frames, () => headless.Draw(walk));
        Console.WriteLine(FormattableString.Invariant($"draw_walk_ms_per_frame: {drawMedian:F4}"));
        Console.WriteLine($"draw_walk_bytes_per_frame: {drawBytes}");

        return MeasureWindow(frames);
    }

    /// <summary>The benchmark scene under a root.</summary>
    public static void Build(Node root)
    {
        var rng = new Random(7);
        var picture = new Sprite("bench", 64, 64);
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            int p = i / 4, x = p % 64, y = p / 64;
            picture.Pixels[i] = (byte)(x * 4); picture.Pixels[i + 1] = (byte)(y * 4); picture.Pixels[i + 2] = 160; picture.Pixels[i + 3] = 255;
        }
        root.CreateChild("Background").Stretch().Add(new Image(new Color(24, 110, 60)) { Raycast = false });

        const int groups = 10;
        int made = 1, tweened = 0;
        for (int g = 0; g < groups && made < Nodes; g++)
        {
            var group = root.CreateChild("Group" + g).Place(0, 0, 40 + (g % 2) * 520, 40 + (g / 2) * 370, 480, 340);
            made++;
            for (int i = 0; made < Nodes && i < Nodes / groups; i++, made++)
            {
                var n = group.CreateChild("N" + i).At(rng.Next(-200, 200), rng.Next(-140, 140), rng.Next(30, 120), rng.Next(30, 120));
                var colour = new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(160, 256));
                switch (i % 10)
                {
                    case 0: n.Add(new Text("Card " + i, 28) { Color = Color.White }); break;
                    case 1: n.Add(new Image(colour) { CornerRadius = 16 }); break;
                    case 2: n.Add(new Image(picture)); break;
                    case 3: n.Add(new Image(colour) { Kind = ImageKind.RadialFill, FillAmount = (float)rng.NextDouble() }); break;
                    default: n.Add(new Image(colour)); break;
                }
                if (tweened < Tweens && i % 3 == 0)
                {
                    tweened++;
                    float d = 0.5f + (float)rng.NextDouble() * 1.5f;
                    var tw = (tweened % 3) switch
                    {
                        0 => Engine.Tweens.MoveLocal(n, n.LocalPosition + new Vector2(rng.Next(-60, 60), rng.Next(-60, 60)), d),
                        1 => Engine.Tweens.Rotate(n, rng.Next(-180, 180), d),
                        _ => Engine.Tweens.Scale(n, 0.5f + (float)rng.NextDouble(), d),
                    };
                    tw.SetLoops(-1, pingPong: true).SetEase(tweened % 2 == 0 ? Ease.InOutSine : Ease.OutQuad);
                }
            }
        }
    }

    private static int CountNodes(Node n)
    {
        int c = 0;
        foreach (var k in n.Children) c += 1 + CountNodes(k);
        return c;
    }

    /// <summary>The median time of a step over a number of runs, and the bytes it allocated per run.</summary>
    private static (double MedianMs, long BytesPerRun) Time(int runs, Action step)
    {
        var times = new double[runs];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            var t = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return (Median(times), (GC.GetAllocatedBytesForCurrentThread() - before) / runs);
    }

    private static int MeasureWindow(int frames)
    {
        Process? xvfb = null;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                xvfb = StartXvfb(out var display);
                if (xvfb == null)
                {
                    Console.WriteLine("frame_ms_per_frame: skipped (no DISPLAY and no Xvfb)");
                    return 0;
                }
                SetNativeEnvironment("DISPLAY", display);
                Console.WriteLine("display: Xvfb " + display);
            }

            var rt = new Runtime();
            using var host = new RaylibHost(rt, new RaylibHostOptions { TargetFps = 0, Hidden = true });
            Build(rt.Root);
            const double dt = 1.0 / 60;
            for (int i = 0; i < Warmup; i++) host.Frame(dt);
            var total = new double[frames];
            var update = new double[frames];
            var draw = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.Frame(dt);
                total[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                update[i] = host.LastUpdateMs;
                draw[i] = host.LastDrawMs;
            }
            Console.WriteLine(FormattableString.Invariant($"frame_ms_per_frame: {Median(total):F3}"));
            Console.WriteLine(FormattableString.Invariant($"window_update_ms_per_frame: {Median(update):F3}"));
            Console.WriteLine(FormattableString.Invariant($"window_draw_ms_per_frame: {Median(draw):F3}"));
            Console.WriteLine($"textures: {host.Renderer.TextureCount}");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("frame_ms_per_frame: skipped (" + e.Message + ")");
            return 0;
        }
        finally
        {
            if (xvfb != null) Stop(xvfb);
        }
    }

    /// <summary>Starts Xvfb on the first free display from :99; null when it is not installed or never came up.</summary>
    private static Process? StartXvfb(out string display)
    {
        display = "";
        for (int n = 99; n < 130; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process? p;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                p = Process.Start(psi);
            }
            catch (System.ComponentModel.Win32Exception) { return null; } // not installed
            if (p == null) return null;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                p.WaitForExit(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { display = ":" + n; return p; }
            Stop(p);
        }
        return null;
    }

    /// <summary>Asks the X server to stop (it removes its lock file and socket on SIGTERM), killing it if it lingers.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && NativeKill(p.Id, 15) == 0 && p.WaitForExit(5000)) return;
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { } // already gone
        finally { p.Dispose(); }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetenv(string name, string value, int overwrite);

    // the window library reads the process environment directly, not .NET's copy of it
    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        NativeSetenv(name, value, 1);
    }

    private static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
