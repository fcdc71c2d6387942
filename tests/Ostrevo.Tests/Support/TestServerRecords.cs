using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>One "req" the loopback server received, as it recorded it.</summary>
/// <param name="Seq">Order of arrival, shared with the HTTP requests.</param>
/// <param name="En">The envelope's "en", or "" when it could not be read.</param>
/// <param name="Envelope">The envelope, decrypted when it came encrypted; null when unreadable.</param>
/// <param name="Raw">The socket.io payload exactly as it arrived.</param>
/// <param name="Encrypted">The payload was the {"data": Base64} form.</param>
/// <param name="Error">Why the envelope could not be read (bad Base64, wrong key...), else null.</param>
public sealed record ReceivedRequest(long Seq, string Time, string SocketId, string En, JsonObject? Envelope, JsonNode? Raw, bool Encrypted, string? Error)
{
    public string? Did => Envelope?["did"]?.GetValue<string>();
    public string? Token => Envelope?["token"]?.GetValue<string>();
    public JsonObject? Data => Envelope?["data"] as JsonObject;

    internal static ReceivedRequest From(JsonObject o) => new(
        o["seq"]!.GetValue<long>(),
        o["time"]?.GetValue<string>() ?? "",
        o["socketId"]?.GetValue<string>() ?? "",
        o["en"]?.GetValue<string>() ?? "",
        o["envelope"] as JsonObject,
        o["raw"]?.DeepClone(),
        o["encrypted"]?.GetValue<bool>() ?? false,
        o["error"]?.GetValue<string>());
}

/// <summary>One plain HTTP request (not a control call) the loopback server received.</summary>
public sealed record ReceivedHttpRequest(long Seq, string Method, string Path, string Query, string ContentType, string Body)
{
    public JsonNode? Json => string.IsNullOrEmpty(Body) ? null : JsonNode.Parse(Body);

    internal static ReceivedHttpRequest From(JsonObject o) => new(
        o["seq"]!.GetValue<long>(),
        o["method"]!.GetValue<string>(),
        o["path"]!.GetValue<string>(),
        o["query"]?.GetValue<string>() ?? "",
        o["contentType"]?.GetValue<string>() ?? "",
        o["body"]?.GetValue<string>() ?? "");
}

/// <summary>The server's counters and switches.</summary>
public sealed record ServerState(
    int Port, int Connected, int ConnectionsTotal, int DisconnectsTotal, int Heartbeats, int Refused, int Restarts,
    int Requests, bool EncryptionEnabled, string Key, string Iv, bool Refusing, bool AnswerHeartbeats)
{
    internal static ServerState From(JsonObject o) => new(
        o["port"]!.GetValue<int>(),
        o["connected"]!.GetValue<int>(),
        o["connectionsTotal"]!.GetValue<int>(),
        o["disconnectsTotal"]!.GetValue<int>(),
        o["heartbeats"]!.GetValue<int>(),
        o["refused"]!.GetValue<int>(),
        o["restarts"]!.GetValue<int>(),
        o["requests"]!.GetValue<int>(),
        o["encryption"]!["enabled"]!.GetValue<bool>(),
        o["encryption"]!["key"]!.GetValue<string>(),
        o["encryption"]!["iv"]!.GetValue<string>(),
        o["refuse"]!["on"]!.GetValue<bool>(),
        o["answerHeartbeats"]!.GetValue<bool>());
}

/// <summary>What the server does when a request with <see cref="En"/> arrives.</summary>
/// <param name="En">The request's event name.</param>
/// <param name="Answers">Answer envelopes sent back in order; a missing "en" takes the request's.</param>
/// <param name="Times">How many requests it answers; null answers every one.</param>
/// <param name="Encrypt">Wrap the answers in AES; null follows the server's encryption switch.</param>
/// <param name="Delay">Wait this long before answering.</param>
/// <param name="Match">Answer only requests whose "data" holds these members with these values.</param>
/// <param name="Payloads">Raw payloads emitted as they are, after the answers (for malformed answers).</param>
/// <param name="Event">The socket.io event of the answers, "res" unless told.</param>
public sealed record ScriptedAnswer(
    string En,
    IReadOnlyList<JsonObject> Answers,
    int? Times = 1,
    bool? Encrypt = null,
    TimeSpan? Delay = null,
    JsonObject? Match = null,
    IReadOnlyList<JsonNode?>? Payloads = null,
    string Event = "res");

/// <summary>An HTTP answer that replaces what the server would serve at a path.</summary>
/// <param name="Path">Exact path, or a prefix when it ends with "*".</param>
/// <param name="Method">"GET", "POST"..., or "*" for any.</param>
/// <param name="Body">Text sent as it is; see <see cref="JsonBody"/> for JSON.</param>
/// <param name="Drop">Cut the connection instead of answering.</param>
/// <param name="Times">How many requests it answers; null answers every one.</param>
public sealed record HttpRoute(
    string Path,
    string Method = "*",
    int Status = 200,
    string? Body = null,
    JsonNode? JsonBody = null,
    string? ContentType = null,
    TimeSpan? Delay = null,
    bool Drop = false,
    int? Times = null);

public enum RefusalKind
{
    /// <summary>The socket.io handshake is answered with a connect error.</summary>
    Middleware,
    /// <summary>The Engine.IO handshake itself is rejected (HTTP 400/403 on the upgrade).</summary>
    Handshake,
}
