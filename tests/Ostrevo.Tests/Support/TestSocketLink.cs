/*
 * Carries events between the game and a socket.io server. Connect builds a new SocketIO for each
 * attempt and wires its callbacks before starting it; Emit and Disconnect work on whichever socket
 * is current. Library calls are started without waiting, and their failures come back through
 * OnError and not as exceptions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Ostrevo.Tests.Support;

/// <summary>
/// A small socket.io link over SocketIOClient for tests that run the game against the loopback
/// server: WebSocket only, no automatic reconnection, every call returns at once, and the library's
/// callbacks are handed on as they come (the link handler queues them for the frame loop).
/// </summary>
public sealed class TestSocketLink : ISocketLink, IAsyncDisposable
{
    SocketIO? socket;
    /// <summary>
    /// 1 while an attempt is under way, so a second Connect returns without making a new socket.
    /// Success, an error and a faulted connect each set it back to 0, or no later Connect could
    /// start.
    /// </summary>
    int connecting;

    public bool IsConnected => socket?.Connected ?? false;
    public event Action? OnOpen;
    public event Action<string>? OnError;
    public event Action<string>? OnClose;
    public event Action<string, string?>? OnEvent;

    public void Connect(string url)
    {
        if (IsConnected || Interlocked.Exchange(ref connecting, 1) == 1) return;
        var s = new SocketIO(url, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        s.On("res", r => OnEvent?.Invoke("res", First(r)));
        s.On("hb", r => OnEvent?.Invoke("hb", First(r)));
        s.OnConnected += (_, _) => { Volatile.Write(ref connecting, 0); OnOpen?.Invoke(); };
        s.OnDisconnected += (_, reason) => OnClose?.Invoke(reason ?? "");
        s.OnError += (_, message) => { Volatile.Write(ref connecting, 0); OnError?.Invoke(message ?? ""); };
        socket = s;
        _ = s.ConnectAsync().ContinueWith(t =>
        {
            Volatile.Write(ref connecting, 0);
            OnError?.Invoke(t.Exception?.GetBaseException().Message ?? "connect failed");
        }, TaskContinuationOptions.OnlyOnFaulted);
    }

    public void Disconnect()
    {
        var s = socket;
        if (s is null || !s.Connected) return;
        _ = s.DisconnectAsync().ContinueWith(t => OnError?.Invoke(t.Exception?.GetBaseException().Message ?? ""), TaskContinuationOptions.OnlyOnFaulted);
    }

    public void Emit(string eventName, JsonNode payload)
    {
        var s = socket;
        if (s is null || !s.Connected) { OnError?.Invoke("not connected"); return; }
        // The payload is turned into text before sending starts, so the caller may change it once
        // Emit returns.
        var element = JsonSerializer.Deserialize<JsonElement>(payload.ToJsonString());
        _ = s.EmitAsync(eventName, element).ContinueWith(t => OnError?.Invoke(t.Exception?.GetBaseException().Message ?? "emit failed"), TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>
    /// Gives the raw JSON of the first argument, or null when there is none or it cannot be read,
    /// so a bare event still reaches OnEvent.
    /// </summary>
    static string? First(SocketIOResponse r)
    {
        try { return r.GetValue<JsonElement>(0).GetRawText(); }
        catch (Exception) { return null; }
    }

    public async ValueTask DisposeAsync()
    {
        var s = socket;
        if (s is null) return;
        try
        {
            if (s.Connected) await s.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception) { }
        // Runs even when the disconnect failed or took over five seconds, since the catch swallows
        // both.
        s.Dispose();
    }
}
