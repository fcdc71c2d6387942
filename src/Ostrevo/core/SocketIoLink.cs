using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Ostrevo.Engine;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Ostrevo.Core;

/// <summary>
/// The socket.io link over SocketIOClient. What it adds to the library:
/// <list type="bullet">
/// <item>the library never reconnects by itself (reconnecting is the game's own routine);</item>
/// <item>WebSocket transport only; the address is reduced to scheme, host and port (the library adds "/socket.io/");</item>
/// <item>one connection worker at a time, however often <see cref="Connect"/> is called;</item>
/// <item>a watchdog that reports "error" when the socket.io handshake does not complete in time
/// (the library's connect can return before it, or hang);</item>
/// <item>"res" and "hb" handlers registered before connecting;</item>
/// <item>emits queued in order and sent by a worker, so the frame loop never waits on the network;</item>
/// <item>notifications of an abandoned or replaced client are dropped, so a late "close" of an old
/// connection never marks the new one as lost.</item>
/// </list>
/// Certificate checks stay on: "wss://" addresses use the platform's standard validation.
/// Callbacks come from the library's threads.
/// </summary>
public sealed class SocketIoLink : ISocketLink, IDisposable
{
    private readonly object _gate = new();
    private readonly ILog? _log;
    private Connection? _current;
    private bool _connecting;
    private volatile bool _connected;
    private bool _disposed;
    private int _workers;

    /// <summary>How long the socket.io handshake may take before the attempt counts as failed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest answer handed to the socket library; a larger one is dropped as it arrives.</summary>
    public int MaxMessageBytes { get; init; } = GuardedWebSocket.DefaultMaxMessageBytes;

    /// <summary>Vets each message before the library parses it (off only in tests of what it prevents).</summary>
    public bool VetMessages { get; init; } = true;

    public SocketIoLink(ILog? log = null) { _log = log; }

    /// <summary>The log given, else the running game's.</summary>
    private ILog? Log => _log ?? Runtime.Current?.Services.Log;

    public bool IsConnected => _connected;

    /// <summary>Connection workers running now (never more than one).</summary>
    public int RunningWorkers => Volatile.Read(ref _workers);

    /// <summary>Connection workers started since the link was made.</summary>
    public int WorkersStarted { get; private set; }

    public event Action? OnOpen;
    public event Action<string>? OnError;
    public event Action<string>? OnClose;
    public event Action<string, string?>? OnEvent;

    /// <summary>
    /// The server address the library takes: "ws"/"http" become http, "wss"/"https" become https;
    /// path and query are dropped. Null for anything else.
    /// </summary>
    public static Uri? ServerUri(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return null;
        string? scheme = u.Scheme switch
        {
            "ws" or "http" => "http",
            "wss" or "https" => "https",
            _ => null,
        };
        if (scheme == null || string.IsNullOrEmpty(u.Host)) return null;
        return new UriBuilder(scheme, u.Host, u.Port).Uri;
    }

    public void Connect(string url)
    {
        var uri = ServerUri(url);
        if (uri == null)
        {
            Log?.Warning("[SocketIO] no usable server address: " + url);
            RaiseError("bad address", null);
            return;
        }
        Connection c;
        lock (_gate)
        {
            if (_disposed || _connecting || _connected) return;
            _connecting = true;
            Retire(_current);
            c = new Connection(uri);
            _current = c;
            WorkersStarted++;
        }
        GameBoot.Step("link_asked");
        _ = Task.Run(() => RunWorker(c));
    }

    public void Disconnect()
    {
        Connection? c;
        bool wasConnected;
        lock (_gate)
        {
            c = _current;
            _current = null;
            _connecting = false;
            wasConnected = _connected;
            _connected = false;
            Retire(c);
        }
        if (wasConnected) Safe(() => OnClose?.Invoke("io client disconnect"));
    }

    public void Emit(string eventName, JsonNode payload)
    {
        Connection? c;
        lock (_gate) c = _connected ? _current : null;
        if (c == null)
        {
            RaiseError("emit while not connected", null);
            return;
        }
        JsonElement element;
        try
        {
            using var doc = JsonDocument.Parse(payload.ToJsonString());
            element = doc.RootElement.Clone();
        }
        catch (Exception e)
        {
            Log?.Warning("[SocketIO] payload not sent: " + e.Message);
            return;
        }
        if (!c.Outbox.Writer.TryWrite((eventName, element)))
            RaiseError("emit after close", c);
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        Disconnect();
    }

    // ---- the connection worker ----

    private async Task RunWorker(Connection c)
    {
        Interlocked.Increment(ref _workers);
        try
        {
            var socket = new SocketIO(c.Uri, new SocketIOOptions
            {
                Reconnection = false,
                Transport = TransportProtocol.WebSocket,
                AutoUpgrade = false,
                EIO = 4,
                ConnectionTimeout = HandshakeTimeout,
            });
            socket.JsonSerializer = new SteadyJsonSerializer();
            // our own receive loop: one bad message never ends the library's receiving
            socket.ClientWebSocketProvider = () => new GuardedWebSocket(Log, reason => OnDropped(c, reason), MaxMessageBytes) { Vetting = VetMessages };
            c.Socket = socket;
            socket.On("res", r => OnServerEvent(c, "res", r));
            socket.On("hb", r => OnServerEvent(c, "hb", r));
            socket.OnConnected += (_, _) => { GameBoot.Step("opened"); c.Opened.TrySetResult(); };
            socket.OnError += (_, message) => c.Failed.TrySetResult(message ?? "connect error");
            socket.OnDisconnected += (_, reason) => OnDropped(c, reason ?? "transport close");
            if (c.Retired) { Discard(c); return; }

            var connectFailed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Task connect;
            try { connect = socket.ConnectAsync(); }
            catch (Exception e) { connect = Task.FromException(e); }
            _ = connect.ContinueWith(t => connectFailed.TrySetResult(t.Exception?.GetBaseException().Message ?? "connect failed"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            Observe(connect);
            var watchdog = Task.Delay(HandshakeTimeout);
            var first = await Task.WhenAny(c.Opened.Task, c.Failed.Task, connectFailed.Task, watchdog).ConfigureAwait(false);

            if (first == c.Opened.Task && !c.Retired)
            {
                bool live;
                lock (_gate)
                {
                    // a drop that came between the handshake and here fails the attempt
                    live = _current == c && !c.Retired && !c.Failed.Task.IsCompleted;
                    if (live) { _connected = true; _connecting = false; }
                }
                if (live)
                {
                    _ = Task.Run(() => PumpOutbox(c));
                    Safe(() => OnOpen?.Invoke());
                    return;
                }
            }

            string reason = first == watchdog ? "socket.io handshake timed out"
                : c.Failed.Task.IsCompleted ? c.Failed.Task.Result
                : connectFailed.Task.IsCompleted ? connectFailed.Task.Result
                : "connect abandoned";
            FailAttempt(c, reason);
        }
        catch (Exception e)
        {
            FailAttempt(c, e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _workers);
        }
    }

    private void FailAttempt(Connection c, string reason)
    {
        bool live;
        lock (_gate)
        {
            live = _current == c && !c.Retired;
            if (live) { _current = null; _connecting = false; }
            Retire(c);
        }
        if (live) RaiseError(reason, null);
    }

    private async Task PumpOutbox(Connection c)
    {
        var reader = c.Outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    var socket = c.Socket;
                    if (socket == null || c.Retired) return;
                    try
                    {
                        await socket.EmitAsync(item.Event, item.Payload).ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        Log?.Warning("[SocketIO] emit of \"" + item.Event + "\" failed: " + e.Message);
                        RaiseError("emit failed", c);
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log?.Warning("[SocketIO] send worker stopped: " + e.Message);
        }
    }

    private void OnServerEvent(Connection c, string eventName, SocketIOResponse r)
    {
        if (c.Retired) return;
        string? text = null;
        try
        {
            if (r.Count > 0) text = r.GetValue<JsonElement>(0).GetRawText();
        }
        catch (Exception e)
        {
            Log?.Warning("[SocketIO] unreadable \"" + eventName + "\" payload: " + e.Message);
        }
        Safe(() => OnEvent?.Invoke(eventName, text));
    }

    private void OnDropped(Connection c, string reason)
    {
        // a drop during the handshake fails the attempt; the worker reports it
        c.Failed.TrySetResult(reason);
        bool wasLive;
        lock (_gate)
        {
            if (!_connected || _current != c) return;
            wasLive = _current == c && !c.Retired;
            if (wasLive) { _current = null; _connecting = false; _connected = false; }
            Retire(c);
        }
        if (wasLive) Safe(() => OnClose?.Invoke(reason));
    }

    /// <summary>A failure of the live connection: reported once, and the connection given up.</summary>
    private void RaiseError(string reason, Connection? c)
    {
        if (c != null)
        {
            bool live;
            lock (_gate)
            {
                live = _current == c && !c.Retired;
                if (live) { _current = null; _connecting = false; _connected = false; }
                Retire(c);
            }
            if (!live) return;
            Safe(() => OnError?.Invoke(reason));
            Safe(() => OnClose?.Invoke(reason));
            return;
        }
        Safe(() => OnError?.Invoke(reason));
    }

    // Called under _gate (or before the connection is shared).
    private static void Retire(Connection? c)
    {
        if (c == null || c.Retired) return;
        c.Retired = true;
        c.Outbox.Writer.TryComplete();
        _ = Task.Run(() => Discard(c));
    }

    private static void Discard(Connection c)
    {
        c.Retired = true;
        var socket = c.Socket;
        if (socket == null) return;
        c.Socket = null;
        try
        {
            var t = socket.DisconnectAsync();
            t.ContinueWith(_ => { try { socket.Dispose(); } catch (Exception) { } }, TaskScheduler.Default);
            Observe(t);
        }
        catch (Exception)
        {
            try { socket.Dispose(); } catch (Exception) { }
        }
    }

    private static void Observe(Task t) =>
        t.ContinueWith(x => _ = x.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log?.Error("[SocketIO] link handler failed: " + e.Message); }
    }

    private sealed class Connection
    {
        public Connection(Uri uri) { Uri = uri; }
        public Uri Uri { get; }
        public volatile SocketIO? Socket;
        public volatile bool Retired;
        public readonly TaskCompletionSource Opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource<string> Failed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly Channel<(string Event, JsonElement Payload)> Outbox =
            Channel.CreateUnbounded<(string, JsonElement)>(new UnboundedChannelOptions { SingleReader = true });
    }
}
