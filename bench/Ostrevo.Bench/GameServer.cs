using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ostrevo.Bench;

/// <summary>The game server of the repository's server/ folder on a free loopback port, for one benchmark.</summary>
public sealed class GameServer : IDisposable
{
    private readonly Process _node;
    public string BaseUrl { get; }

    private GameServer(Process node, string baseUrl) { _node = node; BaseUrl = baseUrl; }

    /// <summary>The repository's folder: the first one above the benchmark that holds server/server.js.</summary>
    public static string RepositoryFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "server", "server.js"))) return dir.FullName;
        throw new InvalidOperationException("server/server.js not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Installs the server's npm packages when they are missing or older than its lock file (a fresh
    /// clone, a package added), as ./run.sh does; the first install builds SQLite (about a minute).
    /// </summary>
    public static void EnsurePackages(string repo)
    {
        var server = Path.Combine(repo, "server");
        var installed = new FileInfo(Path.Combine(server, "node_modules", ".package-lock.json"));
        var locked = new FileInfo(Path.Combine(server, "package-lock.json"));
        if (installed.Exists && installed.LastWriteTimeUtc > locked.LastWriteTimeUtc) return;
        Console.Error.WriteLine("installing the game server's packages: npm ci --prefix server (the first time builds SQLite: about a minute)");
        // npm's own lines go to stderr: stdout carries the figures
        var psi = new ProcessStartInfo("npm") { UseShellExecute = false, WorkingDirectory = repo, RedirectStandardOutput = true };
        foreach (var a in new[] { "ci", "--prefix", "server", "--no-audit", "--no-fund" }) psi.ArgumentList.Add(a);
        Process? npm;
        try { npm = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("the game server needs Node 20 and npm: install them (apt-get install nodejs npm, or run ./run.sh once), then npm ci --prefix server");
        }
        if (npm == null) throw new InvalidOperationException("npm did not start");
        npm.OutputDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
        npm.BeginOutputReadLine();
        npm.WaitForExit();
        if (npm.ExitCode != 0)
            throw new InvalidOperationException("npm ci --prefix server failed (" + npm.ExitCode + "): building SQLite from source needs g++, make and python3");
    }

    /// <summary>Starts the server (robots at the given pace) and waits until it takes connections.</summary>
    public static GameServer Start(double pace = 1, int robotDelayMs = 1000)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var repo = RepositoryFolder();
        EnsurePackages(repo);
        var psi = new ProcessStartInfo("node") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        foreach (var a in new[] { Path.Combine(repo, "server", "server.js"), "--port", port.ToString(CultureInfo.InvariantCulture), "--quiet",
                     "--pace", pace.ToString(CultureInfo.InvariantCulture), "--robot-delay-ms", robotDelayMs.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var node = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        var log = new System.Text.StringBuilder();
        node.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        node.BeginOutputReadLine();
        node.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (node.HasExited)
            {
                node.WaitForExit(); // the rest of its output
                lock (log) throw new InvalidOperationException("the game server exited with " + node.ExitCode + ":\n" + log);
            }
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return new GameServer(node, $"http://127.0.0.1:{port}/");
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        Display.Stop(node);
        throw new InvalidOperationException("the game server did not listen on " + port);
    }

    public void Dispose() => Display.Stop(_node);
}
