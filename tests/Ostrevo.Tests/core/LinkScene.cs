using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>
/// The whole scene on a headless host with a chosen link and a stored guest session, so the
/// pre-loader's first sign-in and every repeated sign-in send the guest "GAME_LOGIN" through the
/// real sign-in screen, and the real dispatcher handles the answers; plus a record of every answer.
/// </summary>
public sealed class LinkScene : IDisposable
{
    public HeadlessHost Host { get; }
    public GameSceneRefs Scene { get; }
    public ISocketLink Link { get; }
    public GS GS => Scene.GS;
    public SocketHandler Socket => Scene.Socket;
    public MemoryLog Log => (MemoryLog)Host.Services.Log;
    public FakeAppInfo App => (FakeAppInfo)Host.Services.App;
    /// <summary>Every answer envelope the dispatcher received, in order.</summary>
    public List<JsonObject> Answers { get; } = new();
    public int SignInAnswers { get; private set; }
    readonly LoopbackHttp? http;
    readonly Action<JsonObject> recorder;

    public LinkScene(ISocketLink link, string? serverBase = null, bool encrypt = false, bool trace = false,
        Action<GameSettings>? settings = null)
    {
        GameScene.ResetStatics();
        var s = Services.CreateFakes();
        if (serverBase != null)
        {
            http = new LoopbackHttp(() => Host?.Runtime);
            s.Http = http;
        }
        else ((FakeHttp)s.Http).Responder = (_, url, _) =>
            url.EndsWith("/ping", StringComparison.Ordinal) ? new HttpResult(true, 200, "ok"u8.ToArray(), "") : HttpResult.Fail("no route", 404);
        s.Preferences.SetInt("session", (int)GameSession.Guest);
        Host = new HeadlessHost(s);
        var gameSettings = GameSettings.Defaults();
        gameSettings["Encryption"] = encrypt ? "1" : "0";
        gameSettings["TraceSocket"] = trace ? "1" : "0";
        gameSettings["InternetCheckUrl"] = (serverBase ?? "http://127.0.0.1:9/") + "ping";
        if (serverBase != null) gameSettings["ServerLocal"] = serverBase;
        settings?.Invoke(gameSettings);
        Link = link;
        Scene = GameScene.Build(Host.Runtime, new SceneOptions { Settings = gameSettings, LinkFactory = () => link, AutoStart = false });
        recorder = OnAnswer;
        GS.OnSocketResponse += recorder;
        Host.Frame();
    }

    void OnAnswer(JsonObject answer)
    {
        lock (Answers) Answers.Add(answer);
        if (GS.checkSTRINGParseAndGetValue(answer, "en", "") == "GAME_LOGIN") SignInAnswers++;
    }

    /// <summary>Points the handler at a socket address and opens the link (what the start gates end with).</summary>
    public void Open(string address)
    {
        Socket.socketAddress = address;
        Socket.Init();
    }

    public bool Pump(Func<bool> until, double seconds = 15) => Host.PumpUntil(until, TimeSpan.FromSeconds(seconds));

    public void PumpOrFail(Func<bool> until, string what, double seconds = 15)
    {
        if (!Pump(until, seconds)) throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "\n" + string.Join("\n", Log.Lines.TakeLast(30).Select(l => l.Line)));
    }

    public bool LinkUp => !GS.isSocketDisconnect && !GS.onceTry && !GS.isReloginCalled && Socket.isSocketConnected;

    public List<JsonObject> AnswersOf(string en)
    {
        lock (Answers) return Answers.Where(a => GS.checkSTRINGParseAndGetValue(a, "en", "") == en).ToList();
    }

    public void Dispose()
    {
        GS.OnSocketResponse -= recorder;
        (Link as IDisposable)?.Dispose();
        http?.Dispose();
        GameScene.ResetStatics();
    }
}
