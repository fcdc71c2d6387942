/*
 * Answers HTTP requests from inside the test process. The constructor picks a port, starts the
 * listener and leaves Loop running in the background. Loop hands each request to a Handle task of
 * its own, so one held on /slow does not keep the others waiting. These tasks may run at the same
 * time, which is why Hits is a concurrent dictionary.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ostrevo.Tests.Engine;

/// <summary>An HTTP server on 127.0.0.1 with a few routes for the client tests.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    public string Base { get; }
    /// <summary>Requests seen, by path.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, int> Hits { get; } = new();

    public LoopbackHttpServer()
    {
        // a free port: bind to port 0, read it, hand it to the listener (retry if someone else takes it meanwhile)
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            // The port is assigned at Start, so it can be read only after it, and the probe must
            // let go of it before the listener can bind it.
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Base);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop
            // normally ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        // Counted before the route is chosen, so unknown paths count too; the key leaves out the
        // query.
        Hits.AddOrUpdate(req.Url!.AbsolutePath, 1, (_, n) => n + 1);
        try
        {
            byte[] body;
            switch (req.Url!.AbsolutePath)
            {
                case "/text":
                    body = Encoding.UTF8.GetBytes("hello");
                    break;
                case "/redirect":
                    res.StatusCode = 302;
                    res.RedirectLocation = req.QueryString["to"];
                    body = Array.Empty<byte>();
                    break;
                case "/echo":
                    using (var reader = new StreamReader(req.InputStream, Encoding.UTF8))
                        body = Encoding.UTF8.GetBytes(req.HttpMethod + " " + req.ContentType + "\n" + await reader.ReadToEndAsync());
                    break;
                case "/bytes":
                    body = new byte[int.Parse(req.QueryString["n"]!, CultureInfo.InvariantCulture)];
                    // With chunked=1 no length is announced below, so a client learns the size
                    // only by reading.
                    res.SendChunked = req.QueryString["chunked"] == "1";
                    break;
                case "/slow":
                    // Holds the request open until Dispose cancels the token, which gives a
                    // client's timeout or cancel something to act on.
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                    body = Encoding.UTF8.GetBytes("late");
                    break;
                default:
                    res.StatusCode = 404;
                    body = Encoding.UTF8.GetBytes("nope");
                    break;
            }
            if (!res.SendChunked) res.ContentLength64 = body.Length;
            // The write fails if the client has gone or the listener is closed; the catch below
            // drops that.
            await res.OutputStream.WriteAsync(body);
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
