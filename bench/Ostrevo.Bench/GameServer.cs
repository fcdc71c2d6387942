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

    /// <summary>Starts the server (robots at the given pace) and waits until it takes connections.</summary>
    public static GameServer Start(double pace = 1, int robotDelayMs = 1000)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var repo = RepositoryFolder();
        var psi = new ProcessStartInfo("node") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        foreach (var a in new[] { Path.Combine(repo, "server", "server.js"), "--port", port.ToString(CultureInfo.InvariantCulture), "--quiet",
                     "--pace", pace.ToString(CultureInfo.InvariantCulture), "--robot-delay-ms", robotDelayMs.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var node = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        node.BeginOutputReadLine();
        node.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (node.HasExited) throw new InvalidOperationException("the game server exited with " + node.ExitCode);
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
