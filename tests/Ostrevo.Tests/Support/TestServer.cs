using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>
/// The loopback socket.io server (server/, or its scripted mode in tests/server), in its own node process,
/// and typed calls for its /control/ endpoints.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    static readonly TimeSpan StartBound = TimeSpan.FromSeconds(20);
    static readonly TimeSpan CallBound = TimeSpan.FromSeconds(30);

    readonly Process process;
    readonly StringBuilder log = new();
    readonly HttpClient http;
    bool disposed;
    string? ownDataDir;

    /// <summary>The game server's data folder (accounts, uploaded pictures); null for the scripted mode.</summary>
    public string? DataDir { get; private set; }

    TestServer(Process process, int port)
    {
        this.process = process;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}/";
        http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(1) })
        {
            BaseAddress = new Uri(BaseUrl),
            Timeout = Timeout.InfiniteTimeSpan,
        };
        http.DefaultRequestHeaders.ConnectionClose = true;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/": the game server's base address ("getConfig", pictures...).</summary>
    public string BaseUrl { get; }

    /// <summary>The socket.io address without a path, as the socket client takes it.</summary>
    public string SocketUrl => $"http://127.0.0.1:{Port}";

    /// <summary>What the server wrote to stderr so far: connections, requests, failures.</summary>
    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    /// <summary>Starts a scripted server on a free port and waits for its LISTENING line.</summary>
    public static Task<TestServer> StartAsync() => StartAsync(gameMode: false, null, 0, []);

    /// <summary>
    /// Starts the game server on a free port (it has no /control/ endpoints; its own
    /// HTTP services and "req" answers work as a person would meet them).
    /// </summary>
    /// <param name="dataDir">its data folder, for a test that restarts it on the same accounts; by default
    /// a fresh folder, removed when the server is disposed.</param>
    /// <param name="port">its port (0: a free one), for a test that starts it again where the client looks.</param>
    public static Task<TestServer> StartGameServerAsync(string? dataDir = null, int port = 0) => StartAsync(gameMode: true, dataDir, port, []);

    /// <summary>The game server with these command-line options (pace, waits...), on a free port and a fresh data folder.</summary>
    public static Task<TestServer> StartGameServerAsync(params string[] options) => StartAsync(gameMode: true, null, 0, options);

    /// <summary>True once the server process has ended by itself (a crash: the fixture never stops it before disposal).</summary>
    public bool Crashed => !disposed && process.HasExited;

    static async Task<TestServer> StartAsync(bool gameMode, string? dataDir, int port, string[] options)
    {
        string? own = null;
        if (gameMode && dataDir == null) dataDir = own = Directory.CreateTempSubdirectory("ostrevo-server-data").FullName;
        var dir = RepositoryFolder();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("OSTREVO_NODE") ?? "node")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { gameMode ? "server/server.js" : "tests/server/server.js", "--port", port.ToString(CultureInfo.InvariantCulture), "--parent-stdin" }.Concat(options)) psi.ArgumentList.Add(a);
        if (dataDir != null) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir); }

        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Cannot run node (Node 20 is needed for the loopback test server): " + e.Message, e);
        }

        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var early = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the test server closed its output before listening:\n" + early)); return; }
            if (e.Data.StartsWith("LISTENING ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(10), out var p))
                listening.TrySetResult(p);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (early) early.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var bound = new CancellationTokenSource(StartBound);
        int listeningPort;
        try
        {
            listeningPort = await listening.Task.WaitAsync(bound.Token);
        }
        catch (Exception e)
        {
            await StopAsync(process);
            string why;
            lock (early) why = early.ToString();
            throw new InvalidOperationException(
                e is OperationCanceledException ? $"The test server printed no LISTENING line within {StartBound.TotalSeconds} s:\n{why}" : e.Message + "\n" + why, e);
        }

        var server = new TestServer(process, listeningPort) { DataDir = dataDir, ownDataDir = own };
        lock (early) server.log.Append(early);
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server.log) server.log.AppendLine(e.Data); };
        return server;
    }

    /// <summary>The checkout this test assembly was built from, with the server's packages installed.</summary>
    static string RepositoryFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ostrevo.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException($"No folder holding Ostrevo.slnx above {AppContext.BaseDirectory}");
        var server = Path.Combine(dir.FullName, "server");
        if (!Directory.Exists(Path.Combine(server, "node_modules", "socket.io")))
            throw new InvalidOperationException($"The game server's packages are not installed in {server}: run `npm ci --prefix server` in {dir.FullName}");
        return dir.FullName;
    }

    // ---- link -----------------------------------------------------------

    public async Task<ServerState> StateAsync() => ServerState.From(await GetAsync("control/state"));

    /// <summary>Back to the state after start: scripts, routes, records, counters, config, encryption and refusal cleared.</summary>
    public Task ResetAsync(bool disconnect = true) => PostAsync("control/reset", new JsonObject { ["disconnect"] = disconnect });

    /// <summary>The server's AES switch and texts: requests in the {"data": Base64} form are always decrypted; answers are wrapped while enabled.</summary>
    public Task SetEncryptionAsync(bool enabled, string? key = null, string? iv = null)
    {
        var o = new JsonObject { ["enabled"] = enabled };
        if (key is not null) o["key"] = key;
        if (iv is not null) o["iv"] = iv;
        return PostAsync("control/encryption", o);
    }

    // ---- configuration -------------------------------------------------------

    /// <summary>A configuration with every key the client reads, pointing the socket at this server.</summary>
    public async Task<JsonObject> DefaultConfigAsync() => await GetAsync("control/config/default");

    /// <summary>"getConfig" serves this object: as JSON, or as AES Base64 text when <paramref name="encrypted"/>.</summary>
    /// <param name="failTimes">The first so many fetches fail with HTTP 503.</param>
    public Task SetConfigAsync(JsonObject config, bool encrypted = false, TimeSpan? delay = null, int failTimes = 0) =>
        PostAsync("control/config", new JsonObject
        {
            ["config"] = config.DeepClone(),
            ["encrypted"] = encrypted,
            ["delayMs"] = Ms(delay),
            ["failTimes"] = failTimes,
        });

    /// <summary>"getConfig" serves this text as it is (empty, broken JSON, bad Base64...) with this status.</summary>
    public Task SetConfigRawAsync(string body, int status = 200, TimeSpan? delay = null) =>
        PostAsync("control/config", new JsonObject { ["raw"] = body, ["status"] = status, ["delayMs"] = Ms(delay) });

    // ---- answers ---------------------------------------------------------------

    /// <summary>Answers the next request <paramref name="en"/> (or every one, when <paramref name="always"/>) with <paramref name="answer"/>.</summary>
    public Task<int> ScriptAsync(string en, JsonObject answer, bool always = false, bool? encrypt = null) =>
        ScriptAsync(new ScriptedAnswer(en, [answer], always ? null : 1, encrypt));

    /// <returns>The script's id.</returns>
    public async Task<int> ScriptAsync(ScriptedAnswer s)
    {
        var o = new JsonObject
        {
            ["en"] = s.En,
            ["answers"] = new JsonArray(s.Answers.Select(a => (JsonNode?)a.DeepClone()).ToArray()),
            ["event"] = s.Event,
            ["delayMs"] = Ms(s.Delay),
        };
        if (s.Times is null) o["always"] = true; else o["times"] = s.Times;
        if (s.Encrypt is not null) o["encrypt"] = s.Encrypt;
        if (s.Match is not null) o["match"] = s.Match.DeepClone();
        if (s.Payloads is not null) o["payloads"] = new JsonArray(s.Payloads.Select(p => p?.DeepClone()).ToArray());
        var r = await PostAsync("control/script", o);
        return r["id"]!.GetValue<int>();
    }

    public Task ClearScriptsAsync() => PostAsync("control/script/clear", new JsonObject());

    /// <summary>Sends "res" with this answer envelope to every connected client, wrapped as the encryption says.</summary>
    /// <returns>How many clients it reached.</returns>
    public async Task<int> PushAsync(JsonObject envelope, bool? encrypt = null)
    {
        var o = new JsonObject { ["envelope"] = envelope.DeepClone() };
        if (encrypt is not null) o["encrypt"] = encrypt;
        return (await PostAsync("control/push", o))["sent"]!.GetValue<int>();
    }

    /// <summary>
    /// Sends "res" with this envelope, shaped on the server: <paramref name="padBytes"/> characters added
    /// as data.pad, data wrapped <paramref name="nest"/> levels deep, the whole sent <paramref name="times"/> times.
    /// </summary>
    /// <param name="repeat">The list data[Key] repeated Times times over.</param>
    public async Task<int> PushShapedAsync(JsonObject envelope, int padBytes = 0, int nest = 0, int times = 1, bool? encrypt = null,
        (string Key, int Times)? repeat = null)
    {
        var o = new JsonObject { ["envelope"] = envelope.DeepClone(), ["padBytes"] = padBytes, ["nest"] = nest, ["times"] = times };
        if (repeat is { } r) { o["repeatKey"] = r.Key; o["repeatTimes"] = r.Times; }
        if (encrypt is not null) o["encrypt"] = encrypt;
        return (await PostAsync("control/push", o, CallBound + TimeSpan.FromSeconds(30)))["sent"]!.GetValue<int>();
    }

    /// <summary>Sends a socket.io packet as raw text (e.g. "2[1]" arrives as the Engine.IO message "42[1]").</summary>
    public async Task<int> PushPacketAsync(string packet) =>
        (await PostAsync("control/push", new JsonObject { ["packet"] = packet }))["sent"]!.GetValue<int>();

    /// <summary>Emits <paramref name="payload"/> as it is (any JSON, a bare string...) as the event to every connected client.</summary>
    public async Task<int> PushRawAsync(JsonNode? payload, string eventName = "res") =>
        (await PostAsync("control/push", new JsonObject { ["payload"] = payload?.DeepClone(), ["event"] = eventName }))["sent"]!.GetValue<int>();

    // ---- observation ------------------------------------------------------------

    /// <summary>
    /// The oldest request <paramref name="en"/> (any, when null) not yet returned by a wait, waiting for it up to <paramref name="timeout"/>.
    /// </summary>
    /// <param name="since">Only requests with a larger <see cref="ReceivedRequest.Seq"/>.</param>
    public async Task<ReceivedRequest> WaitForRequestAsync(string? en, TimeSpan timeout, long since = 0)
    {
        var o = await WaitAsync($"control/wait/request?{Query(("en", en), ("since", since.ToString(CultureInfo.InvariantCulture)))}", timeout, $"request \"{en ?? "(any)"}\"");
        return ReceivedRequest.From(o);
    }

    public async Task<IReadOnlyList<ReceivedRequest>> RequestsAsync(string? en = null)
    {
        var a = await GetArrayAsync($"control/requests?{Query(("en", en))}");
        return a.Select(n => ReceivedRequest.From(n!.AsObject())).ToList();
    }

    /// <summary>Waits until <paramref name="total"/> socket.io connections have been accepted since the last reset.</summary>
    public Task<ServerState> WaitForConnectionsAsync(int total, TimeSpan timeout) => WaitForStateAsync(timeout, ("connectionsTotal", total));

    /// <summary>Waits until exactly <paramref name="count"/> clients are connected.</summary>
    public Task<ServerState> WaitForConnectedAsync(int count, TimeSpan timeout) => WaitForStateAsync(timeout, ("connected", count));

    public Task<ServerState> WaitForDisconnectsAsync(int total, TimeSpan timeout) => WaitForStateAsync(timeout, ("disconnectsTotal", total));

    public Task<ServerState> WaitForHeartbeatsAsync(int count, TimeSpan timeout) => WaitForStateAsync(timeout, ("heartbeats", count));

    /// <summary>Waits until <paramref name="total"/> connection attempts have been refused.</summary>
    public Task<ServerState> WaitForRefusedAsync(int total, TimeSpan timeout) => WaitForStateAsync(timeout, ("refused", total));

    async Task<ServerState> WaitForStateAsync(TimeSpan timeout, params (string Key, int Value)[] conditions)
    {
        var q = Query(conditions.Select(c => (c.Key, (string?)c.Value.ToString(CultureInfo.InvariantCulture))).ToArray());
        var what = string.Join(", ", conditions.Select(c => $"{c.Key} {(c.Key == "connected" ? "=" : ">=")} {c.Value}"));
        return ServerState.From(await WaitAsync($"control/wait/state?{q}", timeout, what));
    }

    /// <summary>Every socket.io connection accepted since the last reset: id, time, transport, handshake query.</summary>
    public async Task<JsonArray> ConnectionsAsync() => await GetArrayAsync("control/connections");

    /// <summary>The oldest matching plain HTTP request not yet returned by a wait, waiting for it up to <paramref name="timeout"/>.</summary>
    public async Task<ReceivedHttpRequest> WaitForHttpRequestAsync(string? method, string? path, TimeSpan timeout) =>
        ReceivedHttpRequest.From(await WaitAsync($"control/wait/http?{Query(("method", method), ("path", path))}", timeout, $"HTTP {method} {path}"));

    public async Task<IReadOnlyList<ReceivedHttpRequest>> HttpRequestsAsync(string? path = null)
    {
        var a = await GetArrayAsync($"control/http-requests?{Query(("path", path))}");
        return a.Select(n => ReceivedHttpRequest.From(n!.AsObject())).ToList();
    }

    // ---- faults ---------------------------------------------------------------

    /// <summary>Disconnects every client: with a socket.io disconnect, or, when <paramref name="abrupt"/>, by cutting the transport without a close frame.</summary>
    /// <returns>How many were connected.</returns>
    public async Task<int> DropLinkAsync(bool abrupt = false) =>
        (await PostAsync("control/drop", new JsonObject { ["mode"] = abrupt ? "kill" : "close" }))["dropped"]!.GetValue<int>();

    /// <summary>While on, new socket.io connections are refused; connected clients stay.</summary>
    public Task RefuseConnectionsAsync(bool refuse, RefusalKind kind = RefusalKind.Middleware) =>
        PostAsync("control/refuse", new JsonObject { ["refuse"] = refuse, ["mode"] = kind == RefusalKind.Handshake ? "handshake" : "middleware" });

    /// <summary>Closes every link and the listener, keeps the port closed for <paramref name="downTime"/>, and listens again on the same port; returns once it does.</summary>
    public Task RestartAsync(TimeSpan? downTime = null) =>
        PostAsync("control/restart", new JsonObject { ["downMs"] = Ms(downTime) }, CallBound + (downTime ?? TimeSpan.Zero));

    /// <summary>Whether a client's "hb" is answered with "hb" (it is always counted).</summary>
    public Task AnswerHeartbeatsAsync(bool answer) => PostAsync("control/heartbeat", new JsonObject { ["answer"] = answer });

    /// <summary>Serves <paramref name="route"/> in place of the server's own answer (pictures, probe, support, more games...).</summary>
    public Task SetHttpRouteAsync(HttpRoute route)
    {
        var o = new JsonObject
        {
            ["path"] = route.Path,
            ["method"] = route.Method,
            ["status"] = route.Status,
            ["delayMs"] = Ms(route.Delay),
            ["drop"] = route.Drop,
        };
        if (route.JsonBody is not null) o["body"] = route.JsonBody.DeepClone();
        else if (route.Body is not null) o["body"] = route.Body;
        if (route.ContentType is not null) o["contentType"] = route.ContentType;
        if (route.Times is not null) o["times"] = route.Times;
        return PostAsync("control/http", o);
    }

    public Task ClearHttpRoutesAsync() => PostAsync("control/http/clear", new JsonObject());

    /// <summary>The support-chat history served for player <paramref name="uid"/>: objects with "message", "cd", "me".</summary>
    public Task SetSupportHistoryAsync(string uid, JsonArray records) =>
        PostAsync("control/feedback", new JsonObject { ["uid"] = uid, ["records"] = records.DeepClone() });

    /// <summary>The more-games list served as "data"; null restores the built-in list.</summary>
    public Task SetMoreGamesAsync(JsonArray? games) => PostAsync("control/moregames", new JsonObject { ["data"] = games?.DeepClone() });

    // ---- plumbing ----------------------------------------------------------------

    static int Ms(TimeSpan? t) => t is null ? 0 : (int)Math.Ceiling(t.Value.TotalMilliseconds);

    static string Query(params (string Key, string? Value)[] pairs) =>
        string.Join("&", pairs.Where(p => p.Value is not null).Select(p => $"{p.Key}={Uri.EscapeDataString(p.Value!)}"));

    async Task<JsonObject> WaitAsync(string path, TimeSpan timeout, string what)
    {
        var sep = path.Contains('?') ? "&" : "?";
        using var cts = new CancellationTokenSource(timeout + CallBound);
        using var res = await http.GetAsync($"{path}{sep}timeoutMs={Ms(timeout)}", cts.Token);
        var text = await res.Content.ReadAsStringAsync(cts.Token);
        if (res.StatusCode == HttpStatusCode.RequestTimeout)
            throw new TimeoutException($"The test server saw no {what} within {timeout.TotalSeconds} s: {text}\n--- server log ---\n{Log}");
        return Check(res, text, path).AsObject();
    }

    async Task<JsonObject> GetAsync(string path) => (await SendAsync(HttpMethod.Get, path, null, CallBound)).AsObject();

    async Task<JsonArray> GetArrayAsync(string path) => (await SendAsync(HttpMethod.Get, path, null, CallBound)).AsArray();

    async Task<JsonObject> PostAsync(string path, JsonObject body, TimeSpan? bound = null) =>
        (await SendAsync(HttpMethod.Post, path, body, bound ?? CallBound)).AsObject();

    async Task<JsonNode> SendAsync(HttpMethod method, string path, JsonObject? body, TimeSpan bound)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var cts = new CancellationTokenSource(bound);
        using var req = new HttpRequestMessage(method, path);
        if (body is not null) req.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req, cts.Token);
        return Check(res, await res.Content.ReadAsStringAsync(cts.Token), path);
    }

    JsonNode Check(HttpResponseMessage res, string text, string path)
    {
        if (!res.IsSuccessStatusCode)
            throw new InvalidOperationException($"Test server control call {path} failed with {(int)res.StatusCode}: {text}\n--- server log ---\n{Log}");
        return JsonNode.Parse(text) ?? throw new InvalidOperationException($"Test server control call {path} answered null");
    }

    // Closing its stdin lets the server close its links and exit; it is killed if it does not.
    static async Task StopAsync(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                try { p.StandardInput.Close(); } catch (IOException) { }
                using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try { await p.WaitForExitAsync(bound.Token); }
                catch (OperationCanceledException) { p.Kill(entireProcessTree: true); }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        http.Dispose();
        await StopAsync(process);
        if (ownDataDir != null)
        {
            try { Directory.Delete(ownDataDir, true); } catch (IOException) { }
        }
    }
}
