using System.Diagnostics;
using Ostrevo.Engine;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Bench;

/// <summary>
/// What a still screen costs: the game in a window (the same start as the program), brought to the
/// sign-in screen, the lobby, or a table of "28" where the player is to play a card, then run for 10 s at
/// its frame rate with nothing touched. Each screen runs in a process of its own, so that none inherits
/// another's memory; the figures are that process's cores (CPU time over wall time) and resident set.
/// </summary>
public static class IdleBench
{
    public static readonly string[] Screens = { "signin", "lobby", "table" };
    private const double MeasureSeconds = 10;
    private static double _update, _draw, _area;
    private static int _frames, _shown;
    private static double _cpuShown, _cpuSkipped;
    private static long _lastCpu;

    public static int Run(string[] args)
    {
        using var display = Display.Open();
        if (!display.Available) { Console.WriteLine("idle_cores: skipped (no DISPLAY and no Xvfb)"); return 0; }
        // the screens run as the player runs the game: compiled ahead, so the figures hold no JIT compiling
        var bench = StartupBench.PublishAhead("bench/Ostrevo.Bench", "bench");
        if (bench == null) return 1;
        using var server = GameServer.Start(pace: 0.25, robotDelayMs: 200);
        Console.WriteLine("display: " + display.Name);
        Console.WriteLine("screens: out/bench (published ReadyToRun, as ./run.sh publishes the game)");
        int status = 0;
        foreach (var screen in args.Length > 0 ? args : Screens)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { bench, "idle-screen", screen, server.BaseUrl }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) Console.WriteLine(line);
            p.WaitForExit();
            if (p.ExitCode != 0) status = 1;
        }
        return status;
    }

    /// <summary>In the child process: reach one screen, let it settle, measure.</summary>
    public static int Screen(string screen, string server)
    {
        var data = Directory.CreateTempSubdirectory("ostrevo-bench-idle").FullName;
        try
        {
            using var desktop = DesktopServices.Create(data, options: new DesktopOptions { Echo = false });
            var rt = new Runtime(desktop.Services);
            desktop.Bind(rt);
            using var host = new RaylibHost(rt);
            using var audio = new RaylibAudio(desktop.Services.Log);
            desktop.Services.Audio = audio;
            host.Audio = audio;
            if (screen != "signin") desktop.Services.Preferences.SetInt("session", (int)GameSession.Guest);
            var settings = GameSettings.Load(null, new Dictionary<string, string> { ["ServerLocal"] = server, ["ServerType"] = "Local" }, _ => null);
            var scene = GameBoot.Start(rt, settings, () => new SocketIoLink(desktop.Services.Log));
            try
            {
                bool reached = screen switch
                {
                    "signin" => RunUntil(host, () => scene.GS.currentState == UIState.Login && PreLoader.Inst is { } p && !UiKit.Shown(p.Node), 30),
                    "lobby" => ReachLobby(host, scene),
                    "table" => ReachLobby(host, scene) && ReachCardTurn(host),
                    _ => throw new ArgumentException("screen: " + screen),
                };
                if (!reached) { Console.WriteLine($"{screen}_idle_cores: not reached"); return 1; }
                // nothing touched: the pointer rests off the window (where it stood is else left to the display's
                // last pointer position, which decides whether every still frame hit-tests the scene)
                Raylib_cs.Raylib.SetMousePosition(-40, -40);
                host.Run(3.0); // settle: the last tweens end, the runtime compiles its hot code
                var me = Process.GetCurrentProcess();
                var threads0 = ThreadTimes(); // before the process's time: reading them is not the screen's
                var cpu0 = me.TotalProcessorTime;
                long presented0 = host.FramesPresented, skipped0 = host.FramesSkipped;
                var wall = Stopwatch.StartNew();
                _lastCpu = ThreadCpuNs();
                host.FrameDone += () =>
                {
                    long now = ThreadCpuNs();
                    if (host.LastFramePresented) _cpuShown += now - _lastCpu; else _cpuSkipped += now - _lastCpu;
                    _lastCpu = now;
                    _frames++; _update += host.LastUpdateMs; _draw += host.LastDrawMs;
                    if (host.LastFramePresented) { _shown++; _area += host.LastRedrawn.W * (double)host.LastRedrawn.H; }
                };
                host.Run(MeasureSeconds);
                double seconds = wall.Elapsed.TotalSeconds;
                me.Refresh();
                double cores = (me.TotalProcessorTime - cpu0).TotalSeconds / seconds;
                var threads1 = ThreadTimes();
                Console.WriteLine(FormattableString.Invariant($"{screen}_idle_cores: {cores:F3}"));
                Console.WriteLine($"{screen}_idle_threads: {ThreadSplit(threads0, threads1, seconds)}");
                Console.WriteLine(FormattableString.Invariant($"{screen}_idle_rss_mb: {me.WorkingSet64 / (1024.0 * 1024):F0}"));
                Console.WriteLine($"{screen}_pointer_in_window: {Raylib_cs.Raylib.IsCursorOnScreen()}");
                Console.WriteLine($"{screen}_frames_shown: {host.FramesPresented - presented0} of {host.FramesPresented - presented0 + host.FramesSkipped - skipped0}");
                Console.WriteLine(FormattableString.Invariant($"{screen}_frame_cpu_ms: shown {_cpuShown / 1e6 / Math.Max(1, _shown):F3} still {_cpuSkipped / 1e6 / Math.Max(1, _frames - _shown):F3}"));
                var gc = GC.GetGCMemoryInfo();
                Console.WriteLine(FormattableString.Invariant($"{screen}_managed_heap_mb: {GC.GetTotalMemory(false) / 1048576.0:F0} committed {gc.TotalCommittedBytes / 1048576.0:F0}"));
                var u = host.Renderer.TextureUsage();
                var fonts = host.Renderer.Fonts;
                Console.WriteLine(FormattableString.Invariant($"{screen}_texture_mb: pages {u.Pages} of {u.PageBytes / 1048576.0:F1} holding {u.PackedBytes / 1048576.0:F1}, own {u.Own} of {u.OwnBytes / 1048576.0:F1}, sprite pixels in memory {u.CpuBytes / 1048576.0:F1} (let go {u.ReleasedBytes / 1048576.0:F1}), fonts {fonts.Regular.Font.Texture.Width}x{fonts.Regular.Font.Texture.Height} fmt {fonts.Regular.Font.Texture.Format} glyphs {fonts.Regular.Font.GlyphCount} rows used {RowsUsed(fonts.Regular.Font)} and {RowsUsed(fonts.Bold.Font)}"));
                Console.WriteLine(FormattableString.Invariant($"{screen}_frame_ms: update {_update / Math.Max(1, _frames):F3} draw {_draw / Math.Max(1, _frames):F3} redrawn_px {_area / Math.Max(1, _shown):F0} textures {host.Renderer.TextureCount}"));
                return 0;
            }
            finally { scene.Socket.OnApplicationQuit(); }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time, nanoseconds (0 where the system has no such clock).</summary>
    private static long ThreadCpuNs() => OperatingSystem.IsLinux() && clock_gettime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;

    /// <summary>Each thread's processor time so far (nanoseconds, from the kernel's scheduler), by thread id.</summary>
    private static Dictionary<int, (string Name, long Ns)> ThreadTimes()
    {
        var times = new Dictionary<int, (string, long)>();
        if (!Directory.Exists("/proc/self/task")) return times;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                times[int.Parse(Path.GetFileName(dir), System.Globalization.CultureInfo.InvariantCulture)] = (File.ReadAllText(Path.Combine(dir, "comm")).Trim(), ns);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { } // the thread ended meanwhile
        }
        return times;
    }

    /// <summary>
    /// Cores per kind of thread over the measurement: the frame loop (this process's first thread), the
    /// software renderer's raster threads, the runtime's compiler, and the rest grouped by their names.
    /// </summary>
    private static string ThreadSplit(Dictionary<int, (string Name, long Ns)> before, Dictionary<int, (string Name, long Ns)> after, double seconds)
    {
        int main = Environment.ProcessId;
        var groups = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var (tid, (name, ns)) in after)
        {
            long spent = ns - (before.TryGetValue(tid, out var b) ? b.Ns : 0);
            string kind = tid == main ? "main" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "llvmpipe"
                : name.Contains("Tiered", StringComparison.Ordinal) ? "jit" : name.StartsWith(".NET TP", StringComparison.Ordinal) ? "pool" : name;
            groups[kind] = groups.GetValueOrDefault(kind) + spent / 1e9 / seconds;
        }
        return string.Join(", ", groups.Where(g => g.Value >= 0.0005).OrderByDescending(g => g.Value)
            .Select(g => FormattableString.Invariant($"{g.Key} {g.Value:F3}")));
    }

    private static unsafe int RowsUsed(Raylib_cs.Font f)
    {
        float bottom = 0;
        for (int i = 0; i < f.GlyphCount; i++) bottom = Math.Max(bottom, f.Recs[i].Y + f.Recs[i].Height);
        return (int)bottom;
    }

    private static bool ReachLobby(RaylibHost host, GameSceneRefs scene)
    {
        if (!RunUntil(host, () => scene.GS.currentState == UIState.Dashboard && scene.GS._myDetail.username.Length > 0, 30)) return false;
        host.Run(1.5);
        DailyBonusUI.Inst?.Node.Destroy(); // a first sign-in brings the bonus wheel
        return true;
    }

    /// <summary>
    /// Joins a table of "28", passes every bid (choosing the trump, as the first of its hand, when the bid is
    /// the player's all the same), and waits for the player's first card turn with the whole hand.
    /// </summary>
    private static bool ReachCardTurn(RaylibHost host)
    {
        DashboardUI.Inst!.OnPlaymodeClick("28Cards");
        string? trumpAsked = null;
        return RunUntil(host, () =>
        {
            BidSelectionUI.Inst?.onBidSelectionClick(0);
            if (PlayUI.Inst is not { isMyTurn: true } t || t.UserCards.Count == 0 || t.UserCards.Any(c => Tweens.IsTweening(c.Node))) return false;
            if (GS.Inst._tableInfo.trumpcard.Length == 0 && t.UserCards.Count == 4 && trumpAsked == null)
            {
                trumpAsked = t.UserCards[0]._card.card_name;
                t.SelectTrumpCard(trumpAsked);
            }
            // the whole hand: eight cards, or seven beside the trump the player put down
            return !t.isDistribution && (t.UserCards.Count == 8 || (trumpAsked != null && t.UserCards.Count == 7));
        }, 120);
    }

    private static bool RunUntil(RaylibHost host, Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            host.Run(0.05);
        }
        return done();
    }
}
