/*
 * Checks the loopback test server itself, by setting it up through its control methods and then
 * looking at both ends of the link. A test scripts an answer, a push, a refusal or a
 * configuration, connects one or more RawLinkClient objects through ConnectAsync or uses plain
 * HTTP, and compares what arrived with what the server recorded. Envelope, Wire and Unwrap build
 * and open the payloads in plain or encrypted form. The server is shared, so InitializeAsync
 * resets it before a test body runs; the exact counter values asserted below depend on that reset.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Ostrevo.Tests.Support;

/// <summary>
/// xUnit builds a new instance for each test case, so the HTTP client and the list of link clients
/// belong to one case, while the server outlives them all.
/// </summary>
[Collection(TestServerCollection.Name)]
public sealed class TestServerTests : IAsyncLifetime
{
    /// <summary>
    /// Key and Iv are 16 ASCII characters each and go to the server in InitializeAsync. TestCipher
    /// uses the same pair here, so both ends can read each other's text.
    /// </summary>
    const string Key = "0123456789abcdef";
    const string Iv = "fedcba9876543210";
    /// <summary>
    /// Upper limit for waits that should succeed; a passing test ends them much earlier. Waits that
    /// are meant to run out use their own short times, since they cost their full length.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly TestServer server;
    readonly HttpClient http = new();
    /// <summary>
    /// Clients to close at the end of the test. ConnectAsync adds to it, and a test that builds a
    /// client by hand must add it too.
    /// </summary>
    readonly List<RawLinkClient> clients = [];

    /// <summary>
    /// The collection fixture is initialised before the test classes are built, so Server is
    /// already set here; before that it would throw.
    /// </summary>
    public TestServerTests(TestServerFixture fixture) => server = fixture.Server;

    public async Task InitializeAsync()
    {
        // The reset comes first, so counters, scripts and recorded requests start fresh. The key
        // pair is then set with encryption off, which lets a test switch encryption on by the flag
        // alone and still use Key and Iv.
        await server.ResetAsync();
        await server.SetEncryptionAsync(false, Key, Iv);
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        http.Dispose();
    }

    async Task<RawLinkClient> ConnectAsync()
    {
        var c = new RawLinkClient(server.SocketUrl);
        // Listed before connecting, so a client whose connect fails or times out is still
        // disposed.
        clients.Add(c);
        await c.ConnectAsync(Bound);
        return c;
    }

    /// <summary>
    /// The data object becomes a child of the new envelope. A JsonNode can have only one parent, so
    /// pass a fresh object on each call.
    /// </summary>
    static JsonObject Envelope(string en, JsonObject data, string token = "") =>
        new() { ["en"] = en, ["did"] = "device-1", ["token"] = token, ["data"] = data };

    /// <summary>
    /// A request travels as the bare envelope when plain, and as {"data": Base64 of the whole
    /// envelope} when encrypted. Answers differ: Unwrap expects them under "data" in both forms.
    /// The plain form returns the same instance, not a copy.
    /// </summary>
    static JsonObject Wire(JsonObject envelope, bool encrypted) =>
        encrypted ? new JsonObject { ["data"] = TestCipher.Encrypt(envelope.ToJsonString(), Key, Iv) } : envelope;

    // The envelope inside a "res" payload: {"data": envelope} or {"data": Base64}.
    static JsonObject Unwrap(JsonNode? payload, bool encrypted)
    {
        var data = payload!["data"]!;
        return encrypted ? JsonNode.Parse(TestCipher.Decrypt(data.GetValue<string>(), Key, Iv))!.AsObject() : data.AsObject();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_scripted_answer_comes_back_over_the_link_in_the_wire_form_of_the_encryption(bool encrypted)
    {
        // Only the flag changes here; the pair given in InitializeAsync stays in use, as the
        // decryption in Unwrap shows.
        await server.SetEncryptionAsync(encrypted);
        // The rupee sign and the accented letter take more than one byte in UTF-8, so a wrong text
        // encoding on the way through the cipher would show in the message.
        var answer = new JsonObject { ["status"] = "success", ["message"] = "welcome ₹ é", ["data"] = new JsonObject { ["_id"] = "p1", ["chips"] = 500 }, ["token"] = "tok-1" };
        await server.ScriptAsync("GAME_LOGIN", answer);
        var client = await ConnectAsync();

        var sent = Envelope("GAME_LOGIN", new JsonObject { ["un"] = "Guest", ["ult"] = "guest" });
        await client.EmitAsync("req", Wire(sent, encrypted));

        var got = await server.WaitForRequestAsync("GAME_LOGIN", Bound);
        Assert.Equal(encrypted, got.Encrypted);
        Assert.Null(got.Error);
        Assert.True(JsonNode.DeepEquals(sent, got.Envelope), got.Envelope?.ToJsonString());
        // Encrypting the same text again with the same key and IV gives the same Base64, so a
        // second call to Wire can stand for what was sent.
        Assert.True(JsonNode.DeepEquals(Wire(sent, encrypted), got.Raw));
        Assert.Equal("device-1", got.Did);

        var payload = await client.NextAnswerAsync(Bound);
        // The kind of "data" is checked before unwrapping: text for the encrypted form, an object
        // for the plain one.
        Assert.Equal(encrypted ? System.Text.Json.JsonValueKind.String : System.Text.Json.JsonValueKind.Object, payload!["data"]!.GetValueKind());
        var env = Unwrap(payload, encrypted);
        Assert.Equal("GAME_LOGIN", env["en"]!.GetValue<string>()); // filled in from the request
        Assert.Equal("welcome ₹ é", env["message"]!.GetValue<string>());
        Assert.Equal("tok-1", env["token"]!.GetValue<string>());
        Assert.Equal(500, env["data"]!["chips"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_once_script_answers_one_request_and_an_always_script_every_later_one()
    {
        // Both scripts fit "UC", and the one added first is used first. It is spent after one
        // request, so three requests get chips 1, 2 and 2.
        await server.ScriptAsync(new ScriptedAnswer("UC", [new JsonObject { ["status"] = "success", ["data"] = new JsonObject { ["chips"] = 1 } }], Times: 1));
        await server.ScriptAsync(new ScriptedAnswer("UC", [new JsonObject { ["status"] = "success", ["data"] = new JsonObject { ["chips"] = 2 } }], Times: null));
        await server.ScriptAsync(new ScriptedAnswer("userProfile",
            [new JsonObject { ["status"] = "success", ["data"] = new JsonObject { ["who"] = "other" } }],
            Match: new JsonObject { ["userId"] = "p2" }));
        var client = await ConnectAsync();

        foreach (var expected in new[] { 1, 2, 2 })
        {
            // Each request waits for its answer before the next is sent, which ties every expected
            // value to one request.
            await client.EmitAsync("req", Envelope("UC", new JsonObject()));
            Assert.Equal(expected, Unwrap(await client.NextAnswerAsync(Bound), false)["data"]!["chips"]!.GetValue<int>());
        }

        // a request the match leaves out gets nothing; the matching one gets its answer
        await client.EmitAsync("req", Envelope("userProfile", new JsonObject { ["userId"] = "p1" }));
        await client.EmitAsync("req", Envelope("userProfile", new JsonObject { ["userId"] = "p2" }));
        var profile = Unwrap(await client.NextAnswerAsync(Bound), false);
        Assert.Equal("other", profile["data"]!["who"]!.GetValue<string>());

        var seen = await server.RequestsAsync();
        Assert.Equal(["UC", "UC", "UC", "userProfile", "userProfile"], seen.Select(r => r.En));
        // Order() gives a sorted copy, so equality means the list already comes in rising Seq, the
        // order of arrival.
        Assert.Equal(seen.Select(r => r.Seq).Order(), seen.Select(r => r.Seq));
    }

    /// <summary>
    /// The name only labels a failure. Rows with an encrypt value push the envelope built in the
    /// test, so their raw payload stays null.
    /// </summary>
    public static TheoryData<string, bool?, JsonNode?> Pushes => new()
    {
        // name, encrypt (null: the raw payload is pushed as it is), raw payload
        { "plain envelope", false, null },
        { "encrypted envelope", true, null },
        { "bare string", null, JsonValue.Create("not an envelope") },
        { "undecryptable text", null, new JsonObject { ["data"] = "%%%" } },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public async Task A_push_reaches_every_connected_client(string name, bool? encrypt, JsonNode? raw)
    {
        // This local hides the field of the same name, but ConnectAsync still adds both clients to
        // the field, so they are disposed as usual.
        var clients = new[] { await ConnectAsync(), await ConnectAsync() };
        var envelope = new JsonObject { ["en"] = "UC", ["status"] = "success", ["data"] = new JsonObject { ["chips"] = 77 } };

        // An explicit encrypt value decides the form of the push by itself: the encrypted row
        // works although the server's switch is off.
        var reached = encrypt is null ? await server.PushRawAsync(raw) : await server.PushAsync(envelope, encrypt);

        Assert.Equal(2, reached);
        foreach (var c in clients)
        {
            var payload = await c.NextAnswerAsync(Bound);
            if (encrypt is null) Assert.True(JsonNode.DeepEquals(raw, payload), name);
            else Assert.True(JsonNode.DeepEquals(envelope, Unwrap(payload, encrypt.Value)), name);
        }
    }

    [Fact]
    public async Task An_unreadable_request_is_recorded_with_its_error_and_the_link_keeps_working()
    {
        await server.ScriptAsync("UC", new JsonObject { ["status"] = "success" });
        var client = await ConnectAsync();

        await client.EmitAsync("req", new JsonObject { ["data"] = "this is not Base64!" });
        // This key also has 16 characters, a valid AES length, so encryption succeeds here and the
        // failure arises only when the server decrypts with Key.
        await client.EmitAsync("req", new JsonObject { ["data"] = TestCipher.Encrypt("{}", "another key 1234", Iv) });
        await client.EmitAsync("req", Envelope("UC", new JsonObject()));

        // A null name takes the next request whatever it is called, which is needed because an
        // unreadable one has "" as its En. Each wait hands out a request once, so three waits
        // return the three requests in order.
        var bad = await server.WaitForRequestAsync(null, Bound);
        var wrongKey = await server.WaitForRequestAsync(null, Bound);
        Assert.All(new[] { bad, wrongKey }, r =>
        {
            // Encrypted is true even for text that is not Base64: the {"data": text} shape decides
            // it, not whether decryption worked.
            Assert.True(r.Encrypted);
            Assert.Null(r.Envelope);
            Assert.StartsWith("cannot decrypt", r.Error);
        });
        Assert.Equal("UC", (await server.WaitForRequestAsync(null, Bound)).En);
        Assert.Equal("success", Unwrap(await client.NextAnswerAsync(Bound), false)["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task Waiting_for_a_request_that_never_comes_ends_in_a_timeout_naming_what_came()
    {
        var client = await ConnectAsync();
        await client.EmitAsync("req", Envelope("leaderBoard", new JsonObject()));
        Assert.Equal("leaderBoard", (await server.WaitForRequestAsync("leaderBoard", Bound)).En);

        // The wait above already took the one "leaderBoard" request, so a second wait for the same
        // name finds nothing new and runs out after 300 ms.
        var e = await Assert.ThrowsAsync<TimeoutException>(() => server.WaitForRequestAsync("leaderBoard", TimeSpan.FromMilliseconds(300)));
        Assert.Contains("leaderBoard", e.Message);
    }

    [Fact]
    public async Task Heartbeats_are_counted_and_answered_until_answering_is_switched_off()
    {
        var client = await ConnectAsync();
        await client.EmitAsync("hb", new JsonObject());
        await client.NextHeartbeatAsync(Bound);
        Assert.Equal(1, (await server.WaitForHeartbeatsAsync(1, Bound)).Heartbeats);

        await server.AnswerHeartbeatsAsync(false);
        await server.ScriptAsync("UC", new JsonObject { ["status"] = "success" });
        await client.EmitAsync("hb", new JsonObject());
        await client.EmitAsync("req", Envelope("UC", new JsonObject()));
        // the server handles a link's events in order: an "hb" answer would have come before this "res"
        await client.NextAnswerAsync(Bound);
        // Switching the answers off does not stop the counting: the second "hb" raises the counter
        // to 2 although no answer is sent.
        Assert.Equal(2, (await server.StateAsync()).Heartbeats);
        await Assert.ThrowsAsync<TimeoutException>(() => client.NextHeartbeatAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Dropping_the_link_disconnects_every_client(bool abrupt)
    {
        var a = await ConnectAsync();
        var b = await ConnectAsync();

        // The returned number is how many links were cut, here both.
        Assert.Equal(2, await server.DropLinkAsync(abrupt));

        await Task.WhenAll(a.Disconnected, b.Disconnected).WaitAsync(Bound);
        Assert.False(a.Connected);
        // The server's count is waited for rather than read once, because the clients may notice
        // the cut before the server has updated it.
        Assert.Equal(0, (await server.WaitForConnectedAsync(0, Bound)).Connected);
        await ConnectAsync(); // the server itself still takes connections
    }

    [Theory]
    [InlineData(RefusalKind.Middleware)]
    [InlineData(RefusalKind.Handshake)]
    public async Task Refused_connections_fail_while_refusing_and_succeed_after(RefusalKind kind)
    {
        var before = await ConnectAsync();
        await server.RefuseConnectionsAsync(true, kind);

        // Built by hand because ConnectAsync waits for success, which cannot come here.
        // BeginConnect only starts the attempt; the server's refusal count and then the client's
        // Failed task show how it ended.
        var refused = new RawLinkClient(server.SocketUrl);
        clients.Add(refused);
        refused.BeginConnect();
        await server.WaitForRefusedAsync(1, Bound);
        await refused.Failed.WaitAsync(Bound);
        Assert.False(refused.Connected);
        Assert.True(before.Connected); // refusing leaves connected clients alone
        // A refused attempt does not count as a connection, so the total is still 1 from the first
        // client and reaches 2 only after refusing is switched off.
        Assert.Equal(1, (await server.StateAsync()).ConnectionsTotal);

        await server.RefuseConnectionsAsync(false);
        await ConnectAsync();
        Assert.Equal(2, (await server.WaitForConnectionsAsync(2, Bound)).ConnectionsTotal);
    }

    [Fact]
    public async Task A_restart_closes_the_links_and_listens_again_on_the_same_port()
    {
        var client = await ConnectAsync();
        var port = server.Port;

        await server.RestartAsync(TimeSpan.FromMilliseconds(200));

        await client.Disconnected.WaitAsync(Bound);
        var state = await server.StateAsync();
        // The restart count can be read after the restart, and the port must equal the one noted
        // before it, since SocketUrl is used again for the last connect.
        Assert.Equal(1, state.Restarts);
        Assert.Equal(port, state.Port);
        await ConnectAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_configuration_is_served_plain_or_as_AES_text(bool encrypted)
    {
        var config = await server.DefaultConfigAsync();
        Assert.Equal(server.Port.ToString(CultureInfo.InvariantCulture), config["port"]!.GetValue<string>());
        config["MMMSG"] = "back soon ✓";
        // This flag covers the configuration only. The link's encryption stays off from
        // InitializeAsync, yet the body is encrypted with the same Key and Iv.
        await server.SetConfigAsync(config, encrypted);

        var body = await http.GetStringAsync(server.BaseUrl + "getConfig");

        var text = encrypted ? TestCipher.Decrypt(body, Key, Iv) : body;
        Assert.True(JsonNode.DeepEquals(config, JsonNode.Parse(text)), text);
        if (encrypted) Assert.DoesNotContain("MMMSG", body);
        Assert.Equal("GET", (await server.WaitForHttpRequestAsync("GET", "/getConfig", Bound)).Method);
    }

    public static TheoryData<string, int, int, string> BrokenConfigs => new()
    {
        // raw body, status, expected status, expected body
        { "", 200, 200, "" },
        { "{\"host\": ", 200, 200, "{\"host\": " },
        { "server down", 500, 500, "server down" },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigs))]
    public async Task A_raw_configuration_body_is_served_as_it_is(string raw, int status, int expectedStatus, string expectedBody)
    {
        await server.SetConfigRawAsync(raw, status);
        // GetAsync is used because GetStringAsync would throw on the 500 row before its body could
        // be compared.
        using var res = await http.GetAsync(server.BaseUrl + "getConfig");
        Assert.Equal(expectedStatus, (int)res.StatusCode);
        Assert.Equal(expectedBody, await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_failing_configuration_fails_the_given_number_of_fetches_then_serves()
    {
        // With failTimes 2, fetches one and two get 503 and the third gets the configuration with
        // 200.
        await server.SetConfigAsync(new JsonObject { ["host"] = "127.0.0.1" }, failTimes: 2);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var res = await http.GetAsync(server.BaseUrl + "getConfig");
            statuses.Add(res.StatusCode);
        }
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
    }

    [Theory]
    [InlineData("images/avatar/3.png")]
    [InlineData("uploads/profile-p1.jpg")]
    [InlineData("icon.png")]
    public async Task Pictures_are_generated_PNG_files(string path)
    {
        // GetByteArrayAsync throws on an error status, so success is checked as well. The four
        // bytes open the PNG signature, and the path ending in .jpg must yield them too.
        var bytes = await http.GetByteArrayAsync(server.BaseUrl + path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Fact]
    public async Task An_HTTP_route_replaces_the_served_answer_for_the_given_number_of_requests()
    {
        // Times 1 spends the route on the first request; the second falls through to the server's
        // own answer for /ping.
        await server.SetHttpRouteAsync(new HttpRoute("/ping", "GET", Status: 503, Body: "offline", Times: 1));

        using var first = await http.GetAsync(server.BaseUrl + "ping");
        using var second = await http.GetAsync(server.BaseUrl + "ping");

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "offline"), (first.StatusCode, await first.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
    }

    [Fact]
    public async Task The_support_chat_keeps_posted_messages_in_the_history()
    {
        // Seeds the history under "p1", the same value the post carries as "uid", so both messages
        // land in one conversation with the seeded one first.
        await server.SetSupportHistoryAsync("p1", [new JsonObject { ["message"] = "Hello from support", ["cd"] = "2024-01-02T03:04:05.000Z", ["me"] = false }]);
        var post = new JsonObject
        {
            ["token"] = "T0KEN", ["message"] = "My chips are gone", ["me"] = "true", ["uid"] = "p1",
            ["userName"] = "Guest", ["pp"] = "3", ["game_name"] = "Ostrevo",
        };

        using var res = await http.PostAsync(server.BaseUrl + "feedback-Ostrevo", new StringContent(post.ToJsonString(), Encoding.UTF8, "application/json"));
        var stored = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        var history = JsonNode.Parse(await http.GetStringAsync(server.BaseUrl + "feedback-Ostrevo/p1"))!;

        Assert.Equal("My chips are gone", stored["message"]!.GetValue<string>());
        // The posted "me" comes back as the text "true", not as a boolean, while "cd" was not
        // posted and is filled in by the server.
        Assert.Equal("true", stored["me"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(stored["cd"]!.GetValue<string>()));
        var records = history[0]!["records"]!.AsArray();
        Assert.Equal(["Hello from support", "My chips are gone"], records.Select(r => r!["message"]!.GetValue<string>()));
        Assert.StartsWith("application/json", (await server.WaitForHttpRequestAsync("POST", "/feedback-Ostrevo", Bound)).ContentType);
    }

    [Fact]
    public async Task The_more_games_list_and_click_report_are_served_and_recorded()
    {
        var body = new JsonObject { ["keyword"] = "ostrevo", ["device_type"] = 11, ["organization"] = "qz", ["token"] = "T0KEN" };
        using var list = await http.PostAsync(server.BaseUrl + "moregames/list", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        var answer = JsonNode.Parse(await list.Content.ReadAsStringAsync())!;
        Assert.False(answer["error"]!.GetValue<bool>());
        Assert.True(answer["data"]!.AsArray().Count >= 2);
        Assert.All(answer["data"]!.AsArray(), g => Assert.Contains("=", g!["link"]!.GetValue<string>()));

        // The first post has already turned the body into text, so adding a member now changes
        // only the click report.
        body["gameName"] = "ostrevo";
        using var click = await http.PostAsync(server.BaseUrl + "moregames/click", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, click.StatusCode);
        var report = await server.WaitForHttpRequestAsync("POST", "/moregames/click", Bound);
        Assert.Equal("ostrevo", report.Json!["gameName"]!.GetValue<string>());
    }
}
