/*
 * Runs the scene against a loopback server over real sockets, so tests pump frames until a state
 * shows or a limit passes. ConnectedScene sets the server's encryption and scripts the sign-in
 * answers before it opens the link, because the first sign-in follows the opening by itself. The
 * tests then compare both ends: the requests the server recorded, and the tokens, flags and log
 * lines of the client. The server comes from a shared fixture and is reset before each test. Two
 * tests need no scene: one stalls a bare listener, the other only converts addresses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>The link over a real socket.io connection to the loopback server.</summary>
[Collection(TestServerCollection.Name)]
public sealed class LinkTests : IAsyncLifetime
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    readonly TestServer server;
    /// <summary>
    /// Kept in a field so that DisposeAsync can release it after a failed assertion too; it stays
    /// null in tests that build no scene.
    /// </summary>
    LinkScene? scene;

    public LinkTests(TestServerFixture fixture) => server = fixture.Server;

    /// <summary>
    /// Requests and scripts left by another test would upset the exact request counts checked here.
    /// </summary>
    public async Task InitializeAsync() => await server.ResetAsync();

    public Task DisposeAsync()
    {
        scene?.Dispose();
        return Task.CompletedTask;
    }

    string Address => $"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket";

    /// <summary>
    /// A scene whose link is open. The pre-loader signs in once the link is up, so the answers to the
    /// sign-ins, when given, are scripted before the link opens.
    /// </summary>
    async Task<LinkScene> ConnectedScene(bool encrypt = false, bool trace = false, params string[] signInTokens)
    {
        var s = scene = new LinkScene(new SocketIoLink(), server.BaseUrl, encrypt, trace);
        // The scene has to exist first, since the server takes over the key and vector that its GS
        // holds.
        await server.SetEncryptionAsync(encrypt, s.GS.EncKeyString, s.GS.EncIvString);
        // Each call queues one answer, so with "tok-1" and "tok-2" the first sign-in gets the
        // former and the repeat the latter.
        foreach (var token in signInTokens) await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn(token));
        s.Open(Address);
        s.PumpOrFail(() => s.Socket.isSocketConnected, "the link to open");
        return s;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Requests_and_answers_travel_in_the_wire_form_of_the_encryption_and_the_token_follows_the_sign_in(bool encrypt)
    {
        var s = await ConnectedScene(encrypt, false, "tok-" + encrypt);

        // the pre-loader's first sign-in, and its answer
        s.PumpOrFail(() => s.SignInAnswers == 1, "the sign-in answer");
        Assert.Equal("tok-" + encrypt, s.GS._tmpToken);
        var first = Assert.Single(await server.RequestsAsync("GAME_LOGIN"));
        Assert.Equal(encrypt, first.Encrypted);
        // Under encryption the whole envelope travels inside the single member "data". In plain
        // form the four members are compared in order, so reordering them fails the test as well.
        if (encrypt) Assert.Equal(["data"], first.Raw!.AsObject().Select(p => p.Key));
        else Assert.Equal(["en", "did", "token", "data"], first.Raw!.AsObject().Select(p => p.Key));
        Assert.Equal("", (string?)first.Envelope!["token"]);
        Assert.Equal(s.App.DeviceId, (string?)first.Envelope["did"]);
        Assert.Equal("guest", (string?)first.Envelope["data"]!["ult"]);

        s.GS.SocketHandler_OnSocketEmit("tableList", new JsonObject { ["game"] = "28" });
        var next = await server.WaitForRequestAsync("tableList", Bound);
        // This token came with the sign-in answer, which shows that later requests carry the one
        // last received.
        Assert.Equal("tok-" + encrypt, (string?)next.Envelope!["token"]);
        Assert.Equal("28", (string?)next.Envelope["data"]!["game"]);
    }

    [Fact]
    public async Task A_request_made_while_the_link_is_down_is_dropped_with_one_log_line_and_never_sent_later()
    {
        var s = scene = new LinkScene(new SocketIoLink(), server.BaseUrl);
        s.GS.SocketHandler_OnSocketEmit("lostRequest", new JsonObject());
        Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("[SocketIO] UNABLE TO EMIT : ") && l.Line.Contains("lostRequest"));

        s.Open(Address);
        s.PumpOrFail(() => s.Socket.isSocketConnected, "the link to open");
        s.GS.SocketHandler_OnSocketEmit("laterRequest", new JsonObject());
        // This request acts as a fence: once the server has it, a request held back from before
        // the opening would have had its chance to arrive, so the empty result below means
        // something.
        await server.WaitForRequestAsync("laterRequest", Bound);
        Assert.Empty(await server.RequestsAsync("lostRequest"));
    }

    [Fact]
    public async Task A_server_restart_mid_session_ends_in_a_reconnect_and_a_repeated_sign_in()
    {
        var s = await ConnectedScene(false, false, "tok-1", "tok-2");
        // Waiting for LinkUp as well lets the first sign-in settle, so what follows belongs to the
        // restart alone.
        s.PumpOrFail(() => s.SignInAnswers == 1 && s.LinkUp, "the first sign-in");

        await server.RestartAsync(TimeSpan.FromMilliseconds(300));
        s.PumpOrFail(() => s.SignInAnswers == 2 && s.LinkUp, "the repeated sign-in");
        Assert.Equal("tok-2", s.GS._tmpToken);
        Assert.Equal(1, s.Socket.ReconnectRoutinesStarted);
        Assert.Contains(s.Log.Lines, l => l.Line == "==============>ReLogin");
        var logins = await server.RequestsAsync("GAME_LOGIN");
        Assert.Equal(2, logins.Count);
        // The repeat still carries the token of the first session; "tok-2" arrives only with its
        // answer.
        Assert.Equal("tok-1", (string?)logins[1].Envelope!["token"]);
    }

    [Fact]
    public async Task An_abrupt_drop_reported_as_error_and_close_starts_one_reconnect_routine()
    {
        var s = await ConnectedScene(false, false, "t1", "t2");
        s.PumpOrFail(() => s.SignInAnswers == 1 && s.LinkUp, "the first sign-in");
        await server.DropLinkAsync(abrupt: true);
        s.PumpOrFail(() => s.GS.isSocketDisconnect, "the drop to be seen");
        s.PumpOrFail(() => s.LinkUp && s.SignInAnswers == 2, "the link to come back");
        Assert.Equal("t2", s.GS._tmpToken);
        Assert.Equal(2, (await server.RequestsAsync("GAME_LOGIN")).Count);
        Assert.Equal(1, s.Socket.ReconnectRoutinesStarted);
        // One connection from the start and one from the reconnect. The error and the close of a
        // single drop must not each lead to a new one.
        Assert.Equal(2, (await server.StateAsync()).ConnectionsTotal);
    }

    [Fact]
    public async Task An_answer_that_does_not_decrypt_is_lost_and_the_next_one_is_handled()
    {
        var s = await ConnectedScene(encrypt: true);
        // Three different failures follow: text with a character outside base64, a cipher made
        // with another key and vector, and a payload that is no object at all.
        await server.PushRawAsync(new JsonObject { ["data"] = "not//base64+at*all" });
        await server.PushRawAsync(new JsonObject { ["data"] = TestCipher.Encrypt("{\"en\":\"x\"}", "0123456789abcdef", "fedcba9876543210") });
        await server.PushRawAsync(JsonValue.Create("a bare string"));
        await server.PushAsync(Answers.Envelope("afterBad"));
        s.PumpOrFail(() => s.AnswersOf("afterBad").Count == 1, "the good answer");
        // Only the good answer reached the dispatcher. No sign-in answer was scripted, so none
        // adds to the count.
        Assert.Single(s.Answers);
        Assert.True(s.Socket.isSocketConnected);
        Assert.False(s.GS.isSocketDisconnect);
    }

    /// <summary>
    /// The keys have 16, 24 and 32 characters, the three key lengths AES accepts.
    /// </summary>
    [Theory]
    [InlineData("OstrevoKey16abcd")]
    [InlineData("OstrevoKey24abcdefghijkl")]
    [InlineData("OstrevoKey32abcdefghijklmnopqrst")]
    public async Task Encrypted_traffic_works_with_each_key_length_and_with_plus_and_slash_in_the_base64(string key)
    {
        var s = scene = new LinkScene(new SocketIoLink(), server.BaseUrl, encrypt: true);
        // The key is replaced before the link opens, and the server gets the same one, so no
        // traffic is encrypted with the earlier key.
        s.GS.EncKeyString = key;
        await server.SetEncryptionAsync(true, key, s.GS.EncIvString);
        s.Open(Address);
        s.PumpOrFail(() => s.Socket.isSocketConnected, "the link to open");

        // Characters outside ASCII must survive encryption and decoding on the way to the server.
        s.GS.SocketHandler_OnSocketEmit("userProfile", new JsonObject { ["id"] = "₹ é" });
        Assert.Equal("₹ é", (string?)(await server.WaitForRequestAsync("userProfile", Bound)).Envelope!["data"]!["id"]);

        string cipher = "";
        // A given cipher may lack either sign, so the counter changes the plain text until both
        // occur. The empty start value forces at least one pass.
        for (int i = 0; !(cipher.Contains('+') && cipher.Contains('/')); i++)
            cipher = SocketCrypto.Encrypt(Answers.Envelope("signs", new JsonObject { ["i"] = i }).ToJsonString(), key, s.GS.EncIvString);
        await server.PushRawAsync(new JsonObject { ["data"] = cipher });
        s.PumpOrFail(() => s.AnswersOf("signs").Count == 1, "the answer with + and /");
    }

    [Fact]
    public async Task Heartbeats_reach_the_server_and_their_answers_keep_the_miss_count_at_zero()
    {
        var s = await ConnectedScene();
        var clock = s.Host.Clock;
        double until = clock.RealTime + 11; // heartbeats at 4, 7 and 10 s
        s.PumpOrFail(() => clock.RealTime >= until, "11 s on the game clock");
        Assert.True((await server.StateAsync()).Heartbeats >= 3);
        Assert.Equal(0, s.Socket.pingMissCounter);
        // "hb" is not a request: the only one is the pre-loader's first sign-in
        Assert.Equal(["GAME_LOGIN"], (await server.RequestsAsync()).Select(r => r.En));
    }

    [Fact]
    public async Task Connect_asked_again_and_again_during_a_stalled_handshake_runs_one_worker_and_the_watchdog_reports_error()
    {
        // a listener that accepts the connection and never answers the upgrade
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<TcpClient>();
        // The loop ends when disposing the listener makes the accept throw. Accepted clients are
        // kept in the list so their connections stay open, and the lock covers the clean-up at the
        // end of the test.
        _ = Task.Run(async () =>
        {
            try { while (true) { var c = await listener.AcceptTcpClientAsync(); lock (accepted) accepted.Add(c); } }
            catch (Exception) { }
        });
        // Port 0 lets the system choose a free port, which is known only once the listener has
        // started.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The timeout of 1 s outlasts the 600 ms of repeated calls below, so they all fall within
        // one handshake and a second worker would be an extra one.
        using var link = new SocketIoLink { HandshakeTimeout = TimeSpan.FromSeconds(1) };
        var errors = 0;
        // The handler may run on another thread, hence the interlocked increment and the volatile
        // read in the wait.
        link.OnError += _ => Interlocked.Increment(ref errors);

        var started = DateTime.UtcNow;
        while (DateTime.UtcNow - started < TimeSpan.FromMilliseconds(600))
        {
            link.Connect($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket");
            Assert.True(link.RunningWorkers <= 1);
            await Task.Delay(20);
        }
        Assert.Equal(1, link.WorkersStarted);
        // The error is due about 0.4 s after the loop ends; the much longer limit only allows for
        // a slow machine.
        var until = DateTime.UtcNow + Bound;
        while (Volatile.Read(ref errors) == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(1, errors);
        Assert.False(link.IsConnected);
        lock (accepted) foreach (var c in accepted) c.Dispose();
    }

    /// <summary>
    /// The schemes ws and wss become http and https, and path and query are dropped. Port 443
    /// vanishes from the text because it is the https default, while 4000 stays. A missing host,
    /// another scheme or empty text gives null.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:4000/socket.io/?EIO=4&transport=websocket", "http://127.0.0.1:4000/")]
    [InlineData("wss://play.example:443/socket.io/?EIO=4&transport=websocket", "https://play.example/")]
    [InlineData("http://10.0.0.2:81", "http://10.0.0.2:81/")]
    [InlineData("ws://:/socket.io/?EIO=4&transport=websocket", null)]
    [InlineData("ftp://host:21/", null)]
    [InlineData("", null)]
    public void The_adapter_keeps_only_scheme_host_and_port_of_the_address(string address, string? expected) =>
        Assert.Equal(expected, SocketIoLink.ServerUri(address)?.ToString());

    [Fact]
    public async Task The_whole_start_fetches_the_encrypted_configuration_and_opens_the_link_it_names()
    {
        var s = scene = new LinkScene(new SocketIoLink(), server.BaseUrl, encrypt: true);
        await server.SetEncryptionAsync(true, s.GS.EncKeyString, s.GS.EncIvString);
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("tok"));
        var config = await server.DefaultConfigAsync();
        config["IS_DEV_MODE"] = false;
        config["BACKGROUND_IMG"] = "";
        config["MM"] = false;
        config["MMSFLAG"] = false;
        config["avfd"] = false;
        // The first two fetches fail and the third succeeds, which gives the 3 attempts and 2
        // warnings checked below.
        await server.SetConfigAsync(config, encrypted: true, failTimes: 2);
        // The start routine runs on the scene's scheduler and takes the address from the
        // configuration, so this test doesn't call Open.
        s.Host.Runtime.Scheduler.StartRoutine(s.Socket, s.Socket.ChooseServer());
        s.PumpOrFail(() => s.Socket.isSocketConnected, "the configured link");
        Assert.Equal(StartOutcome.Connecting, s.Socket.Outcome);
        Assert.Equal(3, s.Socket.ConfigAttempts);
        Assert.Equal(2, s.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.StartsWith("Choose Server Error ", StringComparison.Ordinal)));
        Assert.True(s.Socket.isEncrypt);

        // the pre-loader signs in once the configured link is up
        s.PumpOrFail(() => s.GS._tmpToken == "tok", "the encrypted sign-in answer");
        Assert.True(Assert.Single(await server.RequestsAsync("GAME_LOGIN")).Encrypted);
    }
}
