using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ostrevo.Engine;
using SocketIOClient.Transport;

namespace Ostrevo.Core;

/// <summary>
/// The WebSocket under SocketIOClient, with a receive loop of our own. The library's loop lets one
/// message it cannot parse (nested too deep, not JSON, an event whose name is not a text) end its
/// receiving for good, and it gathers a large message by growing its buffer 8 KiB at a time. Here
/// every message is vetted before the library sees it:
/// <list type="bullet">
/// <item>one over <see cref="MaxMessageBytes"/> is read to its end and thrown away as it arrives;</item>
/// <item>one that is not well-formed JSON, is nested deeper than <see cref="MaxDepth"/> levels
/// (the library's parser refuses more) or lacks what the library reads without asking is dropped;</item>
/// <item>binary frames and binary packets (the game uses none) are dropped;</item>
/// <item>a message the library still fails on is dropped; the loop goes on.</item>
/// </list>
/// Each dropped message gives one warning line. When the receiving ends for any reason but our own
/// close (the server closed, the transport failed, the library stopped listening), <c>onDead</c>
/// is told, so the game treats it as a dropped link and reconnects.
/// </summary>
public sealed class GuardedWebSocket : IClientWebSocket
{
    /// <summary>Largest message handed to the library.</summary>
    public const int DefaultMaxMessageBytes = 4 << 20;

    /// <summary>Deepest nesting the library's JSON parser takes (the packet's own array included).</summary>
    public const int MaxDepth = 64;

    /// <summary>Messages in a row the library may fail on before the link counts as broken.</summary>
    public const int MaxLibraryFailuresInARow = 3;

    private const int ChunkBytes = 64 << 10;

    private readonly ClientWebSocket _ws = new();
    private readonly ILog? _log;
    private readonly Action<string> _onDead;
    private readonly Relay<string> _text = new();
    private readonly Relay<byte[]> _bytes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private volatile bool _closing;
    private int _deadReported;

    public GuardedWebSocket(ILog? log, Action<string> onDead, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        _log = log;
        _onDead = onDead;
        MaxMessageBytes = Math.Max(1024, maxMessageBytes);
    }

    public int MaxMessageBytes { get; }

    /// <summary>Off only in tests that show what the library does with what the vetting stops.</summary>
    public bool Vetting { get; init; } = true;

    /// <summary>Messages dropped so far (diagnostics).</summary>
    public int Dropped { get; private set; }

    public IObservable<string> TextObservable => _text;
    public IObservable<byte[]> BytesObservable => _bytes;

    public async Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        await _ws.ConnectAsync(uri, cancellationToken).ConfigureAwait(false);
        _ = Task.Run(ReceiveLoop, CancellationToken.None);   // the loop outlives the connect and ends with the socket
    }

    public async Task DisconnectAsync(CancellationToken cancellationToken)
    {
        _closing = true;
        try
        {
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            bound.CancelAfter(TimeSpan.FromSeconds(2));
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, bound.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            _stop.Cancel();
        }
    }

    public async Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken)
    {
        await _sendLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var kind = type == TransportMessageType.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
            await _ws.SendAsync(new ArraySegment<byte>(bytes), kind, endOfMessage, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public void AddHeader(string key, string val) => _ws.Options.SetRequestHeader(key, val);

    public void Dispose()
    {
        _closing = true;
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
        _ws.Abort();
        _ws.Dispose();
    }

    // ---- receiving ----

    private async Task ReceiveLoop()
    {
        var chunk = new byte[ChunkBytes];
        var message = new byte[ChunkBytes];
        int count = 0, failuresInARow = 0;
        long total = 0;
        string why = "the server closed the link";
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var r = await _ws.ReceiveAsync(new ArraySegment<byte>(chunk), _stop.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                total += r.Count;
                if (total <= MaxMessageBytes)
                {
                    if (message.Length - count < r.Count)
                        Array.Resize(ref message, (int)Math.Min(MaxMessageBytes, Math.Max(message.Length * 2L, count + (long)r.Count)));
                    Buffer.BlockCopy(chunk, 0, message, count, r.Count);
                    count += r.Count;
                }
                if (!r.EndOfMessage) continue;

                long size = total;
                int length = count;
                count = 0;
                total = 0;
                string? refused = size > MaxMessageBytes ? $"{size} bytes, over the limit of {MaxMessageBytes}"
                    : r.MessageType == WebSocketMessageType.Binary ? "a binary frame"
                    : Vetting ? Vet(message.AsSpan(0, length)) : null;
                if (refused != null)
                {
                    Drop(refused);
                    // a huge message leaves a huge buffer behind; start small again
                    if (message.Length > 1 << 20) message = new byte[ChunkBytes];
                    continue;
                }
                if (!_text.HasObservers) { why = "the socket library stopped listening"; break; }
                var text = Encoding.UTF8.GetString(message, 0, length);
                if (message.Length > 1 << 20) message = new byte[ChunkBytes];
                if (_text.Deliver(text, out var failure)) { failuresInARow = 0; continue; }
                Drop("the socket library failed on it: " + failure);
                if (++failuresInARow >= MaxLibraryFailuresInARow) { why = "the socket library failed on " + failuresInARow + " messages in a row"; break; }
            }
        }
        catch (OperationCanceledException) when (_closing)
        {
            return;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            why = "receiving failed: " + e.Message;
        }
        catch (Exception e)
        {
            why = "receiving stopped: " + e.GetType().Name + ": " + e.Message;
        }
        if (_closing || Interlocked.Exchange(ref _deadReported, 1) != 0) return;
        try { _onDead(why); }
        catch (Exception e) { _log?.Error("[SocketIO] link handler failed: " + e.Message); }
    }

    private void Drop(string why)
    {
        Dropped++;
        _log?.Warning("[SocketIO] answer dropped: " + why + "; the link goes on");
    }

    /// <summary>
    /// Why the library must not see this Engine.IO message, or null when it may. Reads the JSON of a
    /// socket.io packet without building it: well-formed, at most <see cref="MaxDepth"/> levels deep,
    /// an event's first element a readable text (its name), and the members the library reads without
    /// asking (a connect's "sid", a connect error's "message", an acknowledgement's id) present.
    /// </summary>
    public static string? Vet(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty) return "an empty message";
        byte engine = message[0];
        // open, close, ping, pong, upgrade, noop: the library reads the open packet's JSON itself
        if (engine != (byte)'4') return engine == (byte)'0' ? VetJson(message[1..], false) : null;
        if (message.Length < 2) return "an empty socket.io packet";
        byte packet = message[1];
        if (packet is (byte)'5' or (byte)'6') return "a binary packet";
        var rest = message[2..];
        // the game talks on the main namespace only; another one's packets are not ours (and the
        // library finds their JSON by the first bracket, whatever the namespace holds)
        if (!rest.IsEmpty && rest[0] == (byte)'/') return "a packet for another namespace";
        int digits = 0;
        while (!rest.IsEmpty && rest[0] is >= (byte)'0' and <= (byte)'9') { rest = rest[1..]; digits++; }
        if (packet == (byte)'3' && digits == 0) return "an acknowledgement without its id";
        if (rest.IsEmpty) return packet is (byte)'0' or (byte)'2' or (byte)'3' or (byte)'4' ? "a packet without its JSON" : null;
        if (VetJson(rest, packet == (byte)'2') is { } why) return why;
        // the library reads these fields without asking whether they are there
        return packet switch
        {
            (byte)'0' => TextMember(rest, "sid") ? null : "a connect packet without its session id",
            (byte)'3' => rest[0] == (byte)'[' ? null : "an acknowledgement that is not a list",
            (byte)'4' => TextMember(rest, "message") ? null : "a connect error without its message",
            _ => null,
        };
    }

    private static bool Readable(ref Utf8JsonReader reader)
    {
        try { _ = reader.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>True when the JSON is an object whose member <paramref name="name"/> is a text.</summary>
    private static bool TextMember(ReadOnlySpan<byte> json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? VetJson(ReadOnlySpan<byte> json, bool isEvent)
    {
        if (json.IsEmpty) return null;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth * 2 });
        int tokens = 0;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject && reader.CurrentDepth + 1 > MaxDepth)
                    return $"nested deeper than {MaxDepth} levels";
                if (isEvent)
                {
                    if (tokens == 0 && reader.TokenType != JsonTokenType.StartArray) return "an event that is not a list";
                    if (tokens == 1 && reader.TokenType != JsonTokenType.String) return "an event without a name";
                    if (tokens == 1 && !Readable(ref reader)) return "an event whose name is not readable text";
                }
                tokens++;
            }
        }
        catch (JsonException e)
        {
            return reader.CurrentDepth >= MaxDepth ? $"nested deeper than {MaxDepth} levels" : "not well-formed JSON (" + e.Message + ")";
        }
        if (isEvent && tokens < 2) return "an event without a name";
        return null;
    }

    /// <summary>A minimal subject: the library subscribes, the receive loop delivers.</summary>
    private sealed class Relay<T> : IObservable<T>
    {
        private readonly object _gate = new();
        private IObserver<T>[] _observers = [];

        public bool HasObservers => Volatile.Read(ref _observers).Length > 0;

        public IDisposable Subscribe(IObserver<T> observer)
        {
            lock (_gate) _observers = [.. _observers, observer];
            return new Unsubscriber(() => { lock (_gate) _observers = _observers.Where(o => o != observer).ToArray(); });
        }

        /// <summary>Hands one value to every observer; false (with the failure) when one of them threw.</summary>
        public bool Deliver(T value, out string failure)
        {
            failure = "";
            bool ok = true;
            foreach (var o in Volatile.Read(ref _observers))
            {
                try { o.OnNext(value); }
                catch (Exception e)
                {
                    ok = false;
                    failure = e.GetType().Name + ": " + e.Message;
                }
            }
            return ok;
        }

        private sealed class Unsubscriber(Action undo) : IDisposable
        {
            private Action? _undo = undo;
            public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
        }
    }
}
