using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Ostrevo.Tests.Support;

/// <summary>
/// A bare socket.io client over WebSocket, for tests of the loopback server itself:
/// it emits what it is given and queues every "res" and "hb" payload it receives.
/// </summary>
public sealed class RawLinkClient : IAsyncDisposable
{
    readonly SocketIO socket;
    readonly Channel<JsonNode?> answers = Channel.CreateUnbounded<JsonNode?>();
    readonly Channel<JsonNode?> heartbeats = Channel.CreateUnbounded<JsonNode?>();
    readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> failed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RawLinkClient(string url)
    {
        socket = new SocketIO(url, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        socket.On("res", r => answers.Writer.TryWrite(First(r)));
        socket.On("hb", r => heartbeats.Writer.TryWrite(First(r)));
        socket.OnConnected += (_, _) => connected.TrySetResult();
        socket.OnDisconnected += (_, reason) => disconnected.TrySetResult(reason ?? "");
        socket.OnError += (_, message) => failed.TrySetResult(message ?? "");
    }

    public bool Connected => socket.Connected;

    /// <summary>Completes with the reason when the link goes down.</summary>
    public Task<string> Disconnected => disconnected.Task;

    /// <summary>Completes with the message of the first connect error.</summary>
    public Task<string> Failed => failed.Task;

    /// <summary>Connects and waits for the socket.io handshake, up to <paramref name="timeout"/>.</summary>
    public async Task ConnectAsync(TimeSpan timeout)
    {
        var attempt = socket.ConnectAsync();
        _ = attempt.ContinueWith(t => failed.TrySetResult(t.Exception?.GetBaseException().Message ?? "connect failed"), TaskContinuationOptions.OnlyOnFaulted);
        var first = await Task.WhenAny(connected.Task, failed.Task).WaitAsync(timeout);
        if (first == failed.Task) throw new InvalidOperationException("socket.io connect failed: " + await failed.Task);
    }

    /// <summary>Starts a connection attempt without waiting for its outcome.</summary>
    public void BeginConnect() =>
        _ = socket.ConnectAsync().ContinueWith(t => failed.TrySetResult(t.Exception?.GetBaseException().Message ?? "connect failed"), TaskContinuationOptions.OnlyOnFaulted);

    public Task EmitAsync(string eventName, JsonNode payload) =>
        socket.EmitAsync(eventName, JsonSerializer.Deserialize<JsonElement>(payload.ToJsonString()));

    /// <summary>The next "res" payload, waiting for it up to <paramref name="timeout"/>.</summary>
    public async Task<JsonNode?> NextAnswerAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await answers.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"no \"res\" within {timeout.TotalSeconds} s"); }
    }

    /// <summary>The next "hb" payload, waiting for it up to <paramref name="timeout"/>.</summary>
    public async Task<JsonNode?> NextHeartbeatAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await heartbeats.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"no \"hb\" within {timeout.TotalSeconds} s"); }
    }

    static JsonNode? First(SocketIOResponse r) => JsonNode.Parse(r.GetValue<JsonElement>(0).GetRawText());

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.Connected) await socket.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception) { }
        socket.Dispose();
    }
}
