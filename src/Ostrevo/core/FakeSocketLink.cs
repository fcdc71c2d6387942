using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Ostrevo.Core;

/// <summary>
/// A link with no network behind it, for headless tests: records what was sent, and lets the test
/// play the server (answers, drops, refusals). Callbacks run synchronously on the caller's thread.
/// </summary>
public sealed class FakeSocketLink : ISocketLink
{
    private bool _connected;
    public ConcurrentQueue<(string Event, JsonNode Payload)> Sent { get; } = new();
    public int ConnectCalls { get; private set; }
    public string? LastUrl { get; private set; }
    /// <summary>Connect succeeds at once unless refused.</summary>
    public bool Refuse { get; set; }
    /// <summary>Connect does not complete by itself; call <see cref="Open"/>.</summary>
    public bool ManualOpen { get; set; }

    public bool IsConnected => _connected;
    public event Action? OnOpen;
    public event Action<string>? OnError;
    public event Action<string>? OnClose;
    public event Action<string, string?>? OnEvent;

    public void Connect(string url)
    {
        ConnectCalls++;
        LastUrl = url;
        if (_connected) return;
        if (Refuse) { OnError?.Invoke("refused"); return; }
        if (!ManualOpen) Open();
    }

    public void Open() { _connected = true; OnOpen?.Invoke(); }

    public void Disconnect()
    {
        if (!_connected) return;
        _connected = false;
        OnClose?.Invoke("client disconnect");
    }

    /// <summary>The server side drops the link: "error" then "close", as a real socket reports it.</summary>
    public void Drop(bool withError = true)
    {
        _connected = false;
        if (withError) OnError?.Invoke("transport error");
        OnClose?.Invoke("transport close");
    }

    public void Emit(string eventName, JsonNode payload)
    {
        if (!_connected) { OnError?.Invoke("not connected"); return; }
        Sent.Enqueue((eventName, payload.DeepClone()));
    }

    /// <summary>The server sends an event ("res", "hb") with a payload.</summary>
    public void ServerSend(string eventName, JsonNode? payload) => OnEvent?.Invoke(eventName, payload?.ToJsonString());

    /// <summary>The server sends a raw text payload (for malformed input).</summary>
    public void ServerSendRaw(string eventName, string? raw) => OnEvent?.Invoke(eventName, raw);

    /// <summary>The "req" envelopes sent so far (plain form), oldest first.</summary>
    public List<JsonObject> Requests(Func<string, string?>? decrypt = null)
    {
        var list = new List<JsonObject>();
        foreach (var (ev, p) in Sent)
        {
            if (ev != "req" || p is not JsonObject o) continue;
            if (o.ContainsKey("en")) { list.Add(o); continue; }
            var text = decrypt?.Invoke(o["data"]?.GetValue<string>() ?? "");
            if (text != null && GS.ParseJsonObject(text) is JsonObject inner) list.Add(inner);
        }
        return list;
    }

    public JsonObject? LastRequest(string en) => Requests().LastOrDefault(r => (string?)r["en"] == en);
}
