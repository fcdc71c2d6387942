using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// Owns the link to the game server: sends every request as "req", takes every "res" off the link's
/// thread and hands it to the dispatcher on the frame loop, in arrival order.
/// </summary>
public partial class SocketHandler : Single<SocketHandler>
{
    private readonly ConcurrentQueue<Incoming> _answers = new();

    /// <summary>One answer as received: unwrapped to its envelope, or why it could not be.</summary>
    private readonly record struct Incoming(JsonObject? Envelope, string Failure);
    private ISocketLink? _link;

    public volatile bool isPongReceived;
    public int pingMissCounter;
    public bool isDebugLog;
    public bool isEncrypt;
    public ChooseSERVER _serverType = ChooseSERVER.Local;
    public string[] chooseServer = { "", "", "" };
    /// <summary>Run the start routine (wait for a network, fetch the configuration, connect) when the scene starts.</summary>
    public bool AutoStart = true;

    /// <summary>Indented JSON for the trace.</summary>
    internal static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The link in use (the real socket.io adapter in the game, a fake in tests).</summary>
    public ISocketLink? Link
    {
        get => _link;
        set
        {
            if (_link == value) return;
            if (_link != null) Unhook(_link);
            _link = value;
            if (_link != null) Hook(_link);
        }
    }

    /// <summary>The HTTP base address of the server kind in use.</summary>
    public string getBaseUrl => BaseUrl(_serverType, chooseServer);

    /// <summary>The base address of a server kind among the configured ones ("" for none).</summary>
    public static string BaseUrl(ChooseSERVER kind, string[] servers) => (int)kind >= 0 && (int)kind < servers.Length ? servers[(int)kind] : "";

    public bool isSocketConnected => _link?.IsConnected ?? false;

    private ILog Log => Runtime.Services.Log;

    private void Hook(ISocketLink l)
    {
        l.OnOpen += TestOpen;
        l.OnError += TestError;
        l.OnClose += TestClose;
        l.OnEvent += OnLinkEvent;
    }

    private void Unhook(ISocketLink l)
    {
        l.OnOpen -= TestOpen;
        l.OnError -= TestError;
        l.OnClose -= TestClose;
        l.OnEvent -= OnLinkEvent;
    }

    // ---- sending ----

    /// <summary>Emits the envelope as "req", or drops it with a log line while the link is down.</summary>
    public void SendData(JsonObject envelope)
    {
        try
        {
            // the session token and device id never show in a log line, whatever carries them
            Redactor.AddSecret(GS.checkSTRINGParseAndGetValue(envelope, "token", ""));
            Redactor.AddSecret(GS.checkSTRINGParseAndGetValue(envelope, "did", ""));
            if (!isSocketConnected || _link == null)
            {
                Log.Error("<color=blue>[SocketIO] UNABLE TO EMIT : </color> " + ForLog(envelope));
                return;
            }
            if (isDebugLog) Log.Info("<color=blue>[SocketIO] SEND : </color>" + ForLog(envelope, Indented));
            var gs = GS.InstOrNull;
            var payload = SocketCrypto.WrapRequest(envelope, isEncrypt, gs?.EncKeyString, gs?.EncIvString);
            if (payload == null)
            {
                Log.Error("<color=blue>[SocketIO] UNABLE TO EMIT : </color> " + ForLog(envelope) + " (encryption failed)");
                return;
            }
            // marked before the emit: a link that fails on it reports the drop, which clears the mark
            if (GS.checkSTRINGParseAndGetValue(envelope, "en", "") == SignInEvent) MarkSignInSent();
            _link.Emit("req", payload);
        }
        catch (Exception e)
        {
            _signInAwaited = false;
            // a request that cannot be wrapped or sent is lost, never thrown at the screen that sent it
            Log.Error("<color=blue>[SocketIO] UNABLE TO EMIT : </color> " + ForLog(envelope) + " (" + e.Message + ")");
        }
    }

    /// <summary>Compact JSON for a log line; never throws (a text holding half a surrogate pair cannot be written).</summary>
    internal static string ForLog(JsonNode node, JsonSerializerOptions? options = null)
    {
        try { return node.ToJsonString(options); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            return "(not printable: " + e.Message + ")";
        }
    }

    // ---- receiving (any thread) ----

    private void OnLinkEvent(string eventName, string? payload)
    {
        switch (eventName)
        {
            // parsed and unwrapped here, off the frame loop: a large answer costs the frames nothing
            case "res": _answers.Enqueue(Unwrap(payload)); break;
            case "hb": TestPong(); break;
        }
    }

    /// <summary>Takes one "res" payload (as JSON text) as if the link delivered it; test and diagnostics hook.</summary>
    public void EnqueueAnswer(string? payloadJson) => _answers.Enqueue(Unwrap(payloadJson));

    /// <summary>How long one frame spends on answers; the rest wait for the next frame, in order.</summary>
    public static readonly TimeSpan AnswerBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>Answers received and not yet delivered.</summary>
    public int QueuedAnswers => _answers.Count;

    /// <summary>
    /// Delivers queued answers, oldest first, until the frame's <see cref="AnswerBudget"/> is spent
    /// (at least one per frame), so a flood of answers never holds a frame up.
    /// </summary>
    public void DeliverQueued()
    {
        long start = Stopwatch.GetTimestamp();
        while (_answers.TryDequeue(out var answer))
        {
            Deliver(answer);
            if (Stopwatch.GetElapsedTime(start) >= AnswerBudget) break;
        }
    }

    /// <summary>Unwraps one answer and hands it to the dispatcher; a failure loses only this answer.</summary>
    public void TestResponse(string? payloadJson) => Deliver(Unwrap(payloadJson));

    /// <summary>The answer's envelope out of its wire form (any thread; reads only the encryption settings).</summary>
    private Incoming Unwrap(string? payloadJson)
    {
        try
        {
            var node = payloadJson == null ? null : GS.ParseJsonObject(payloadJson);
            var gs = GS.InstOrNull;
            bool encrypt = isEncrypt;
            var envelope = SocketCrypto.UnwrapAnswer(node, encrypt, gs?.EncKeyString, gs?.EncIvString);
            return envelope != null ? new Incoming(envelope, "")
                : new Incoming(null, "not readable" + (encrypt ? " (does not decrypt to an answer)" : ""));
        }
        catch (Exception e)
        {
            return new Incoming(null, e.Message);
        }
    }

    private void Deliver(Incoming answer)
    {
        var envelope = answer.Envelope;
        if (envelope == null)
        {
            // lost without a word to the player; the link and the next answers go on
            Log.Warning("answer dropped: " + answer.Failure);
            return;
        }
        try
        {
            // the trace sits inside the guard: an answer that cannot be written out is lost alone
            if (isDebugLog) Log.Info("<color=green>Received: </color>" + envelope.ToJsonString());
            if (GS.checkSTRINGParseAndGetValue(envelope, "en", "") == SignInEvent) _signInAwaited = false;
            GS.OnReceiveData(envelope);
        }
        catch (Exception e)
        {
            Log.Error("answer " + GS.checkSTRINGParseAndGetValue(envelope, "en", "?") + " failed in its handler: " + e);
        }
    }
}
