using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>
/// The socket.io link as the game sees it. Implementations never throw from these calls and never
/// block the caller; their callbacks may come from any thread (the handler makes them safe).
/// </summary>
public interface ISocketLink
{
    bool IsConnected { get; }
    /// <summary>Starts connecting to a ws:// or wss:// address; a second call while one attempt runs does nothing.</summary>
    void Connect(string url);
    void Disconnect();
    /// <summary>Sends one event with one payload; a failure is reported through <see cref="OnError"/>, never thrown.</summary>
    void Emit(string eventName, JsonNode payload);

    event Action? OnOpen;
    event Action<string>? OnError;
    event Action<string>? OnClose;
    /// <summary>A server event with its first payload (raw JSON text, or null when it had none).</summary>
    event Action<string, string?>? OnEvent;
}
