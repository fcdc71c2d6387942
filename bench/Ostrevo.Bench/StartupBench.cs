using System.Diagnostics;

namespace Ostrevo.Bench;

/// <summary>
/// Start-up of the real game process against the local game server, signed in as the stored guest: the
/// game prints the milliseconds from its process start to the first frame shown and to the lobby shown
/// (--report-startup). The game is the one ./run.sh runs: published for this machine and compiled ahead
/// (ReadyToRun) into out/game. One run first makes the guest account and warms the disk cache; the
/// medians of the runs after it are printed, with the steps of the run nearest the median.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 7;
        using var display = Display.Open();
        if (!display.Available) { Console.WriteLine("first_frame_ms: skipped (no DISPLAY and no Xvfb)"); return 0; }
        var game = Publish();
        if (game == null) return 1;
        using var server = GameServer.Start();
        var data = Directory.CreateTempSubdirectory("ostrevo-bench-startup").FullName;
        try
        {
            Console.WriteLine("display: " + display.Name);
            Once(game, server.BaseUrl, data); // the guest account is made and stored
            var first = new List<double>();
            var lobby = new List<double>();
            var steps = new List<(double Lobby, string Steps)>();
            for (int i = 0; i < runs; i++)
            {
                var (f, l, st) = Once(game, server.BaseUrl, data);
                if (f is double fm) first.Add(fm);
                if (l is double lm) { lobby.Add(lm); if (st != null) steps.Add((lm, st)); }
            }
            Console.WriteLine($"runs: {runs}");
            Console.WriteLine(FormattableString.Invariant($"first_frame_ms: {SceneBench.Median(first.ToArray()):F0}"));
            Console.WriteLine(FormattableString.Invariant($"lobby_ms: {SceneBench.Median(lobby.ToArray()):F0}"));
            Console.WriteLine(FormattableString.Invariant($"first_frame_ms_range: {first.Min():F0}-{first.Max():F0}"));
            Console.WriteLine(FormattableString.Invariant($"lobby_ms_range: {lobby.Min():F0}-{lobby.Max():F0}"));
            if (steps.Count > 0)
            {
                double median = SceneBench.Median(lobby.ToArray());
                Console.WriteLine("startup_steps_ms: " + steps.OrderBy(x => Math.Abs(x.Lobby - median)).First().Steps);
            }
            return first.Count == runs && lobby.Count == runs ? 0 : 1;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Publishes the game as ./run.sh does (out/game, ReadyToRun for this machine) and gives its program,
    /// or null when that fails.
    /// </summary>
    private static string? Publish()
    {
        var game = PublishAhead("src/Ostrevo", "game");
        if (game != null) Console.WriteLine("game: out/game (published ReadyToRun, as ./run.sh runs it)");
        return game;
    }

    /// <summary>
    /// Stops the compiler servers the build of the benchmark itself may have left (`dotnet run` builds with
    /// them): one went on using most of a core for a minute or more after the build, in the middle of the figures.
    /// </summary>
    private static void StopBuildServers()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build-server", "shutdown" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    /// <summary>
    /// Publishes a project of the repository compiled ahead (ReadyToRun) for this machine into out/NAME, as
    /// ./run.sh publishes the game, and gives the path of its program; null (and the reason printed) when
    /// that fails.
    /// </summary>
    public static string? PublishAhead(string project, string name)
    {
        var repo = GameServer.RepositoryFolder();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        // compiled in the build's own process: no compiler server is left running beside the measurement
        foreach (var a in new[] { "publish", project, "-c", "Release", "--use-current-runtime", "-p:PublishReadyToRun=true", "-p:UseSharedCompilation=false", "-o", "out/" + name, "-v", "quiet", "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine("publishing " + project + " failed");
            Console.WriteLine(output + err.Result);
            return null;
        }
        StopBuildServers();
        return Path.Combine(repo, "out", name, Path.GetFileName(project) + ".dll");
    }

    /// <summary>One start of the game, stopped once the lobby shows (or after 30 s).</summary>
    private static (double? First, double? Lobby, string? Steps) Once(string game, string server, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", data, "--server", server, "--pref", "session=1", "--report-startup", "--seconds", "30" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        p.BeginErrorReadLine();
        double? first = null, lobby = null;
        string? steps = null;
        using var done = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { done.Set(); return; }
            if (Read(e.Data, "first_frame_ms") is double f) first = f;
            if (e.Data.StartsWith("startup_steps: ", StringComparison.Ordinal)) steps = e.Data["startup_steps: ".Length..];
            if (Read(e.Data, "lobby_ms") is double l) { lobby = l; done.Set(); }
        };
        p.BeginOutputReadLine();
        done.Wait(TimeSpan.FromSeconds(40));
        if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        return (first, lobby, steps);
    }

    private static double? Read(string line, string name) =>
        line.StartsWith(name + ": ", StringComparison.Ordinal) &&
        double.TryParse(line[(name.Length + 2)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : null;
}
