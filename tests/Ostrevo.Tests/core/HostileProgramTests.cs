/*
 * Starts the game as a headless child process pointed at a test server and judges from outside how
 * it copes with harmful input. The server is reset and its sign-in answer scripted before the
 * process starts, because the program signs in by itself; once that request is seen, the hostile
 * answers are pushed, with the ordinary ones last. Meanwhile one task samples memory from /proc
 * and two readers drain the output pipes. The assertions wait until the process has ended, then
 * look at its exit code, peak memory, scene dump and error text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Ostrevo.Tests.Core;

/// <summary>
/// The program itself, run headless against the scripted server while it sends one of each hostile
/// answer: it stays small, shows the ordinary answers that follow, and exits with code 0.
/// </summary>
[Collection(TestServerCollection.Name)]
public sealed class HostileProgramTests : IAsyncLifetime
{
    const long MaxMemoryBytes = 500L << 20;
    /// <summary>
    /// Sets the program's own run time and, from it, both waits: 15 s for the sign-in and 60 s for
    /// the exit.
    /// </summary>
    const int RunSeconds = 20;
    readonly TestServer server;
    readonly ITestOutputHelper output;

    public HostileProgramTests(TestServerFixture fixture, ITestOutputHelper output)
    {
        server = fixture.Server;
        this.output = output;
    }

    public async Task InitializeAsync() => await server.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Seat 0 gets the id "p1", the uid that the later leaveTable answer names; seat 1 becomes
    /// "p11", so the ids stay distinct.
    /// </summary>
    static JsonObject Seat(int si) => new() { ["_id"] = si == 0 ? "p1" : "p" + (si + 10), ["si"] = si, ["name"] = "P" + si, ["chips"] = 1000, ["pp"] = "2", ["isRobot"] = 0 };

    static JsonObject Table() => new()
    {
        ["_id"] = "t1", ["game"] = "28Cards", ["tblBootedAmount"] = 100, ["cd"] = 0, ["tst"] = "",
        ["pi"] = new JsonArray(Enumerable.Range(0, 4).Select(si => (JsonNode)Seat(si)).ToArray()),
    };

    /// <summary>Peak resident memory of a running process, from /proc (0 once it has gone).</summary>
    static long PeakResident(int pid)
    {
        try
        {
            // The line reads like "VmHWM: 2048 kB": the second part, times 1024, gives 2097152
            // bytes. Without such a line the result is 0, which cannot raise a maximum.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    [Fact]
    public async Task Under_every_kind_of_hostile_answer_the_program_stays_under_500_MB_shows_the_next_answers_and_exits_with_0()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("program-token"), always: true);
        var dump = Path.Combine(dir.Path, "scene.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Ostrevo.dll"), "--headless", "--seconds", RunSeconds.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dir.Path, "--server", server.BaseUrl, "--pref", "session=1", "--dump-scene", dump,
        }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = dir.Path;
        psi.Environment["XDG_CACHE_HOME"] = dir.Path;

        using var game = Process.Start(psi)!;
        // Both pipes are read from the start, because a child that fills an unread pipe blocks on
        // its next write and would not exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        long peak = 0;
        var sampling = Task.Run(async () =>
        {
            while (!game.HasExited)
            {
                // The kernel's figure is already a high-water mark, so sampling every 50 ms can
                // miss only growth after the last reading.
                peak = Math.Max(peak, PeakResident(game.Id));
                await Task.Delay(50);
            }
        });

        try
        {
            await server.WaitForRequestAsync("GAME_LOGIN", TimeSpan.FromSeconds(RunSeconds - 5));
            var watch = Stopwatch.StartNew();
            var hostile = Answers.Envelope("hostile", new JsonObject { ["chips"] = 1 });
            await server.PushShapedAsync(hostile, nest: 100);
            await server.PushShapedAsync(hostile, padBytes: 31 << 20);
            await server.PushPacketAsync("2[1,{\"data\":{}}]");
            // In Socket.IO a leading 5 is a binary event and the number before the dash its
            // attachment count, so this announces 2147483647 attachments.
            await server.PushPacketAsync("52147483647-[\"res\",{\"_placeholder\":true,\"num\":0}]");
            var odd = Answers.Envelope("hostile");
            odd["message"] = "half \ud800 pair\n12:00:00.000 ERROR forged \u001b[31mred";
            await server.PushAsync(odd);
            await server.PushShapedAsync(Answers.SignedIn("program-token"), times: 20_000);
            await server.PushShapedAsync(Answers.Envelope("GT", Table()), repeat: ("pi", 5_000));
            await server.PushShapedAsync(Answers.Envelope("CBV", new JsonObject { ["cd"] = 0, ["bv"] = 10, ["s"] = new JsonArray(0, 1, 2, 3) }), repeat: ("s", 25_000));
            await server.PushAsync(Answers.Envelope("BTS", new JsonObject { ["nt"] = 1, ["lastBid"] = int.MaxValue }));
            // the ordinary answers after them: back to the lobby with a new balance
            await server.PushAsync(Answers.Envelope("leaveTable", new JsonObject { ["uid"] = "p1", ["chips"] = 5_000 }));
            // This balance is sent last, so finding it in the scene dump shows that the program
            // still handled answers after the hostile ones.
            await server.PushAsync(Answers.Envelope("UC", new JsonObject { ["chips"] = 424_242 }));
            output.WriteLine($"hostile answers sent in {watch.Elapsed.TotalSeconds:F1} s");

            // If the program hangs, the wait is cancelled after 60 s and the finally block kills
            // it, which also lets the sampling loop end.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(RunSeconds + 40));
            await game.WaitForExitAsync(bound.Token);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        await sampling;
        var err = await stderr;
        output.WriteLine($"exit {game.ExitCode}, peak resident memory {peak >> 20} MB\n--- stderr (last lines) ---\n" +
            string.Join("\n", err.Split('\n').TakeLast(15)));

        Assert.Equal(0, game.ExitCode);
        // The lower bound of 1 fails a run in which no memory reading succeeded, since the peak
        // would then still be 0.
        Assert.InRange(peak, 1, MaxMemoryBytes);
        var scene = File.ReadAllText(dump);
        Assert.Contains(GS.FormatNumber(424_242), scene);
        // server text never forges a line on standard error
        Assert.DoesNotContain(err.Split('\n'), l => l.StartsWith("12:00:00.000", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', err);
        _ = await stdout;
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("ostrevo-hostile-").FullName;
        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
