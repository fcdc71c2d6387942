using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Support;

/// <summary>
/// The whole game scene on a headless host with a fake link: a test plays the server by pushing
/// answers and reads back the requests the client sent. Each instance is a fresh scene.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameSceneRefs Scene { get; }
    public FakeSocketLink Link { get; }
    public GS GS => Scene.GS;
    public Services Services => Host.Services;
    public MemoryLog Log => (MemoryLog)Host.Services.Log;
    public MemoryPreferences Prefs => (MemoryPreferences)Host.Services.Preferences;

    public GameFixture(Action<MemoryPreferences>? prefs = null, GameSettings? settings = null, bool autoStart = false,
        Action<Services>? services = null, Func<string, Sprite?>? art = null)
    {
        GameScene.ResetStatics();
        // the generated art, as in the game (made once per run and cached), or what the test looks it up with
        UiKit.Art = art ?? GameBoot.Art;
        GS.CardFaceSource = GameBoot.CardFaces;
        var s = Services.CreateFakes();
        services?.Invoke(s);
        prefs?.Invoke((MemoryPreferences)s.Preferences);
        Host = new HeadlessHost(s);
        Link = new FakeSocketLink();
        Scene = GameScene.Build(Host.Runtime, new SceneOptions
        {
            Settings = settings ?? GameSettings.Defaults(),
            LinkFactory = () => Link,
            AutoStart = autoStart,
        });
    }

    /// <summary>Runs frames for a while of game and real time.</summary>
    public void Step(double seconds) => Host.Step(seconds);

    /// <summary>Connects the fake link at once.</summary>
    public void Connect() => Link.Connect("ws://test/socket.io/?EIO=4&transport=websocket");

    /// <summary>The server sends an answer envelope (wrapped as the link carries it) and a frame delivers it.</summary>
    public void Answer(string en, JsonObject? data = null, string status = "success", string? message = null, string? token = null)
    {
        var envelope = new JsonObject { ["en"] = en, ["status"] = status, ["data"] = data ?? new JsonObject() };
        if (message != null) envelope["message"] = message;
        if (token != null) envelope["token"] = token;
        AnswerEnvelope(envelope);
    }

    public void AnswerEnvelope(JsonObject envelope)
    {
        var gs = GS;
        var payload = Scene.Socket.isEncrypt
            ? new JsonObject { ["data"] = SocketCrypto.Encrypt(envelope.ToJsonString(), gs.EncKeyString, gs.EncIvString) }
            : new JsonObject { ["data"] = envelope };
        Link.ServerSend("res", payload);
        Host.Frame();
    }

    /// <summary>Requests sent so far with this event name.</summary>
    public List<JsonObject> Sent(string en) => Link.Requests(t => SocketCrypto.TryDecrypt(t, GS.EncKeyString, GS.EncIvString, out var p) ? p : null)
        .Where(r => (string?)r["en"] == en).ToList();

    public JsonObject? LastSent(string en) => Sent(en).LastOrDefault();

    /// <summary>Destroys the whole scene, so no single instance outlives the test.</summary>
    public void Dispose()
    {
        Host.Runtime.ThrowOnError = false;
        foreach (var child in Host.Root.Children.ToArray()) child.Destroy();
        GameScene.ResetStatics();
    }
}
