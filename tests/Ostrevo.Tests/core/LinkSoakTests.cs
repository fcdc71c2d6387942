/*
 * Puts the game's socket client through long runs of faults and checks that it recovers and keeps
 * its answers in order. The soak test uses a real connection to the scripted server: each cycle
 * breaks the link while traffic flows, pumps frames until the client has signed in again, then
 * sends numbered answers that must arrive once and in sequence. The fuzz test uses an in-memory
 * link and feeds damaged payloads mixed with numbered good ones. Both use fixed random seeds, and
 * both need frames to be pumped for the client to make progress.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Ostrevo.Tests.Support;
using Xunit.Abstractions;

namespace Ostrevo.Tests.core;

/// <summary>Reliability: many drops and restarts over a real link, and a flood of malformed answers.</summary>
[Collection(TestServerCollection.Name)]
public sealed class LinkSoakTests : IAsyncLifetime
{
    readonly TestServer server;
    readonly ITestOutputHelper output;
    /// <summary>
    /// Kept in a field so that DisposeAsync closes it even when a check fails in the middle of the
    /// test.
    /// </summary>
    LinkScene? scene;

    public LinkSoakTests(TestServerFixture fixture, ITestOutputHelper output)
    {
        server = fixture.Server;
        this.output = output;
    }

    public async Task InitializeAsync() => await server.ResetAsync();

    public Task DisposeAsync()
    {
        scene?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Frames of 0.1 s of game time with a short real pause: the link's waits pass quickly while the network works.</summary>
    static bool FastPump(LinkScene s, Func<bool> until, TimeSpan realTimeout)
    {
        // The limit counts real time, while each pass advances game time by 0.1 s: a wait of 5 s
        // in the client takes only 50 frames.
        var end = DateTime.UtcNow + realTimeout;
        while (DateTime.UtcNow < end)
        {
            s.Host.Frame(0.1);
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>
    /// Yields -1 when the number is missing or unreadable, which cannot be confused with a sequence
    /// tag, as those start at 0.
    /// </summary>
    static int Tag(JsonObject answer) => GS.checkINTParseAndGetValue(answer["data"], "n", -1);

    [Fact]
    public async Task The_client_comes_back_and_signs_in_again_after_200_drops_and_restarts_and_loses_no_answer_after_each_return()
    {
        const int faults = 200, batch = 4;
        var rng = new Random(4242);
        var s = scene = new LinkScene(new SocketIoLink { HandshakeTimeout = TimeSpan.FromSeconds(5) }, server.BaseUrl, encrypt: true);
        // The server gets the client's own key and IV before the link opens, so both sides agree
        // from the first answer on.
        await server.SetEncryptionAsync(true, s.GS.EncKeyString, s.GS.EncIvString);
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("soak"), always: true);
        s.Open($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket");
        Assert.True(FastPump(s, () => s.Socket.isSocketConnected, TimeSpan.FromSeconds(10)));
        // the pre-loader's first sign-in
        Assert.True(FastPump(s, () => s.SignInAnswers == 1, TimeSpan.FromSeconds(10)));

        var watch = Stopwatch.StartNew();
        int tag = 0, restarts = 0, kills = 0, closes = 0, duringSent = 0;
        for (int cycle = 0; cycle < faults; cycle++)
        {
            // traffic both ways, with the fault landing somewhere in it
            int signIns = s.SignInAnswers;
            var traffic = Task.Run(async () =>
            {
                for (int i = 0; i < 3; i++)
                {
                    // These answers may be lost with the link, so they have their own name and are
                    // kept out of the sequence check. Only pushes that returned without an
                    // exception are counted, on a pool thread, hence the interlocked increment.
                    try { await server.PushAsync(Answers.Envelope("during", new JsonObject { ["n"] = -2 })); Interlocked.Increment(ref duringSent); }
                    catch (Exception) { } // the server may be restarting
                }
            });
            // 0 restarts the server, 1 cuts the link abruptly, and 2 and 3 both close it normally,
            // so about half of the cycles are closes.
            int kind = rng.Next(4);
            var delay = TimeSpan.FromMilliseconds(rng.Next(0, 15));
            var fault = Task.Run(async () =>
            {
                await Task.Delay(delay);
                if (kind == 0) await server.RestartAsync(TimeSpan.FromMilliseconds(rng.Next(0, 60)));
                else await server.DropLinkAsync(abrupt: kind == 1);
            });
            switch (kind) { case 0: restarts++; break; case 1: kills++; break; default: closes++; break; }
            // The bound is drawn again on each pass, so the loop ends at the first draw not above
            // i; at most five requests go out.
            for (int i = 0; i < rng.Next(0, 6); i++)
            {
                s.GS.SocketHandler_OnSocketEmit("tableList", new JsonObject { ["i"] = i });
                s.Host.Frame(0.02);
            }
            // Frames must go on while the fault and the traffic run, so their completion is polled
            // here. The await that follows then rethrows an exception from the fault task.
            Assert.True(FastPump(s, () => fault.IsCompleted && traffic.IsCompleted, TimeSpan.FromSeconds(20)), "fault " + cycle + " did not finish");
            await fault;

            // The client may already have dropped, returned and signed in during the pumping
            // above, with its disconnect flag cleared again; the higher sign-in count covers that
            // case.
            Assert.True(FastPump(s, () => s.GS.isSocketDisconnect || s.SignInAnswers > signIns, TimeSpan.FromSeconds(10)), "drop " + cycle + " not seen");
            Assert.True(FastPump(s, () => s.LinkUp && s.SignInAnswers > signIns, TimeSpan.FromSeconds(20)),
                $"cycle {cycle}: the client did not come back\n" + string.Join("\n", s.Log.Lines.TakeLast(20).Select(l => l.Line)));

            // after the return: every answer arrives once, in order
            int first = tag;
            for (int i = 0; i < batch; i++)
                Assert.Equal(1, await server.PushAsync(Answers.Envelope("seq", new JsonObject { ["n"] = tag++ })));
            // The count covers the whole run, not this batch. In cycle 2, first is 8, the tags are
            // 8 to 11, and 12 answers must have arrived in total.
            Assert.True(FastPump(s, () => s.AnswersOf("seq").Count == tag, TimeSpan.FromSeconds(10)), $"cycle {cycle}: answers after the return were lost");
            Assert.Equal(Enumerable.Range(first, batch), s.AnswersOf("seq").Skip(first).Select(Tag));
        }
        watch.Stop();

        var seq = s.AnswersOf("seq").Select(Tag).ToList();
        // Compares all 800 tags once more at the end, which also catches a duplicate delivered
        // after its own cycle was checked.
        Assert.Equal(Enumerable.Range(0, faults * batch), seq);
        // Losses during a fault are allowed, but there may not be more deliveries than successful
        // pushes.
        Assert.True(s.AnswersOf("during").Count <= duringSent);
        var state = await server.StateAsync();
        // One connection must remain after all the reconnects; a second would mean that an older
        // link was left open.
        Assert.Equal(1, state.Connected);
        output.WriteLine($"soak: {faults} faults ({restarts} restarts, {kills} cut links, {closes} closed links) in {watch.Elapsed.TotalSeconds:F1} s; " +
            $"{s.Socket.ReconnectRoutinesStarted} reconnect routines, {s.SignInAnswers} sign-ins, {state.ConnectionsTotal} connections, " +
            $"{seq.Count} answers after returns all delivered once, {s.AnswersOf("during").Count}/{duringSent} answers during faults delivered");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90));
    }
}

/// <summary>Random and mutated answers through the unwrapping and the dispatcher: nothing escapes, the link goes on.</summary>
public sealed class LinkFuzzTests
{
    readonly ITestOutputHelper output;
    public LinkFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Weighted towards JSON punctuation, digits and the letters of field names and literals, so
    /// that random edits often give text that is nearly valid; two non-ASCII characters are
    /// included.
    /// </summary>
    const string Alphabet = "{}[]\":,.-+/=\\0123456789abcdefenstatudaokrlEINTXYZ \t\n\u00e9\u20b9";

    static string RandomText(Random r, int max)
    {
        var sb = new StringBuilder();
        int n = r.Next(0, max);
        for (int i = 0; i < n; i++) sb.Append(Alphabet[r.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    static string Mutate(Random r, string text)
    {
        var sb = new StringBuilder(text);
        int edits = r.Next(1, 4);
        // Makes one to three edits: delete, insert, replace or cut off. A cut at position 0
        // empties the text, and the length check then ends the loop before an index is drawn from
        // nothing.
        for (int i = 0; i < edits && sb.Length > 0; i++)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Alphabet[r.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[r.Next(Alphabet.Length)]; break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Text with control characters, escape sequences and halves of surrogate pairs.</summary>
    static string HostileText(Random r) => r.Next(5) switch
    {
        0 => "line\n12:00:00.000 ERROR forged\r\n",
        1 => "\u001b[2J\u001b[31mred\u0007\u009b",
        2 => "half \ud800 pair",
        3 => "\udc00 low half alone \u2028\u202e",
        _ => new string((char)r.Next(0, 32), r.Next(1, 50)),
    };

    /// <summary>A JSON text nested <paramref name="levels"/> deep, made as text (the tree writer stops at 64).</summary>
    static string DeepText(Random r, int levels) =>
        r.Next(2) == 0 ? new string('[', levels) + new string(']', levels)
        : string.Concat(Enumerable.Repeat("{\"n\":", levels)) + "1" + new string('}', levels);

    /// <summary>
    /// Numbers 0 to 8 and 10 to 13 have their own arm and 9 falls to the last one. The nested value
    /// stays at 57 levels or fewer because it is written out again by the tree writer; deeper text
    /// is made only in BadPayload, as a raw string.
    /// </summary>
    static JsonNode? OddValue(Random r) => r.Next(14) switch
    {
        10 => JsonValue.Create(HostileText(r)),
        11 => new JsonArray(Enumerable.Range(0, r.Next(4) == 0 ? r.Next(1000, 3000) : r.Next(5, 50)).Select(i => (JsonNode?)JsonValue.Create(i % 4)).ToArray()),
        12 => JsonValue.Create(r.Next(2) == 0 ? int.MaxValue : int.MinValue),
        13 => JsonNode.Parse(DeepText(r, r.Next(20, 58))),
        0 => null,
        1 => JsonValue.Create(r.Next()),
        2 => JsonValue.Create("text"),
        3 => new JsonArray(1, "x", null),
        4 => JsonNode.Parse("1e308"),
        5 => JsonNode.Parse("123456789012345678901234567890"),
        6 => JsonValue.Create(new string('x', r.Next(1000, 50_000))),
        7 => JsonValue.Create(true),
        8 => JsonNode.Parse(new string('[', 40) + new string(']', 40)),
        _ => new JsonObject { ["chips"] = "not a number", ["n"] = -1.5 },
    };

    /// <summary>One malformed "res" payload as raw JSON text (or null), in the wire form of the encryption.</summary>
    static string? BadPayload(Random r, bool encrypt, string key, string iv)
    {
        // A well-formed envelope, which the cases below damage, wrap wrongly, encrypt wrongly or
        // leave out altogether.
        var envelope = new JsonObject { ["en"] = "fuzz", ["status"] = "success", ["message"] = "", ["data"] = new JsonObject { ["n"] = 1 } };
        switch (r.Next(11))
        {
            // The text of 1 to 3 MiB is rare: one case in eleven, then one in 500, which is about
            // 18 times in 100,000 answers. The other payloads of this case are nested 60 to 399
            // levels deep.
            case 9:
                // nested deeper than a reader takes, or big, as raw text
                return "{\"data\":{\"en\":\"fuzz\",\"status\":\"success\",\"data\":" + (r.Next(500) == 0
                    ? "\"" + new string('x', r.Next(1 << 20, 3 << 20)) + "\""
                    : DeepText(r, r.Next(60, 400))) + "}}";
            case 10:
                // escaped halves of surrogate pairs and control characters where names and texts go
                return "{\"data\":{\"en\":\"" + (r.Next(2) == 0 ? "fuzz" : "f\\ud800") + "\",\"status\":\"success\",\"message\":\"\\udc00\\u001b[31m\\n\"," +
                    "\"data\":{\"n\":1,\"t\":\"\\ud83d\\ude00 whole \\ud83d half\"}}}";
            case 0: return r.Next(2) == 0 ? null : RandomText(r, 60);
            // Damages the finished wire text, so an edit may hit the outer JSON, the envelope or,
            // with encryption on, the ciphertext.
            case 1: return Mutate(r, (encrypt ? Wrap(envelope, key, iv) : new JsonObject { ["data"] = envelope }).ToJsonString());
            case 2:
                // Each field is replaced with probability 1/2, removed with 1/6 and left alone
                // with 1/3. The envelope has no "token" to begin with, so that one can only be
                // added.
                foreach (var k in new[] { "en", "status", "data", "message", "token" })
                    if (r.Next(2) == 0) envelope[k] = OddValue(r);
                    else if (r.Next(3) == 0) envelope.Remove(k);
                return (encrypt ? Wrap(envelope, key, iv) : new JsonObject { ["data"] = envelope }).ToJsonString();
            case 3: return new JsonObject { ["data"] = OddValue(r) }.ToJsonString();
            case 4: return new JsonObject { ["data"] = Convert.ToBase64String(RandomBytes(r, r.Next(0, 80))) }.ToJsonString();
            // The added "*" is not a Base64 character, so the text cannot be decoded strictly,
            // even where the mutation did little harm.
            case 5: return new JsonObject { ["data"] = Mutate(r, SocketCrypto.Encrypt(envelope.ToJsonString(), key, iv)) + "*" }.ToJsonString();
            // Here decryption succeeds, and what comes out is either a JSON array or random text
            // instead of an envelope.
            case 6: return new JsonObject { ["data"] = SocketCrypto.Encrypt(r.Next(2) == 0 ? "[1,2]" : RandomText(r, 40) + "x", key, iv) }.ToJsonString();
            // Encrypted with a key other than the one passed in, so the failure comes at
            // decryption and not at the outer JSON.
            case 7: return new JsonObject { ["data"] = SocketCrypto.Encrypt(envelope.ToJsonString(), "0123456789abcdefghijklmn", iv) }.ToJsonString();
            // Valid JSON that is not an object, so there is no "data" field to look up.
            default: return r.Next(4) switch { 0 => "[]", 1 => "\"data\"", 2 => "null", _ => "12" };
        }
    }

    static byte[] RandomBytes(Random r, int n) { var b = new byte[n]; r.NextBytes(b); return b; }

    /// <summary>
    /// With encryption the "data" field holds a string, the encrypted envelope text; without it,
    /// callers put the envelope object there directly.
    /// </summary>
    static JsonObject Wrap(JsonObject envelope, string key, string iv) => new() { ["data"] = SocketCrypto.Encrypt(envelope.ToJsonString(), key, iv) };

    [Fact]
    public void A_hundred_thousand_random_and_mutated_answers_lose_only_themselves_and_the_link_keeps_working()
    {
        const int total = 100_000;
        var link = new FakeSocketLink();
        using var s = new LinkScene(link);
        s.Open("ws://test:1/socket.io/?EIO=4&transport=websocket");
        var r = new Random(777);
        var watch = Stopwatch.StartNew();
        int markers = 0, fuzzHandled = 0;
        for (int i = 0; i < total; i++)
        {
            // The mode changes every 5,000 answers, starting unencrypted: 0 to 4999 are plain,
            // 5000 to 9999 encrypted, and so on through 20 blocks.
            bool encrypt = (i / 5000) % 2 == 1;
            s.Socket.isEncrypt = encrypt;
            var bad = BadPayload(r, encrypt, s.GS.EncKeyString, s.GS.EncIvString);
            // Even answers go straight into the response handler and odd ones through the link, so
            // both ways in are exercised.
            if (i % 2 == 0) s.Socket.TestResponse(bad);
            else link.ServerSendRaw("res", bad);
            // After each hundred, one good numbered answer is sent in the current mode and a frame
            // is run, giving 1,000 markers. As 4999 is such a point, each block gets its last
            // frame before the mode changes.
            if (i % 100 == 99)
            {
                var marker = Answers.Envelope("marker", new JsonObject { ["n"] = markers++ });
                link.ServerSend("res", encrypt ? Wrap(marker, s.GS.EncKeyString, s.GS.EncIvString) : new JsonObject { ["data"] = marker });
                s.Host.Frame();
            }
        }
        s.Host.Frame();
        watch.Stop();
        fuzzHandled = s.AnswersOf("fuzz").Count;

        Assert.Empty(s.Host.Runtime.Errors);
        // The numbers must run without a gap or a swap, which shows that a damaged answer takes no
        // neighbour down with it.
        Assert.Equal(Enumerable.Range(0, markers), s.AnswersOf("marker").Select(a => GS.checkINTParseAndGetValue(a["data"], "n", -1)));
        Assert.True(link.IsConnected);
        Assert.False(s.GS.isSocketDisconnect);
        // The last block ran encrypted, so the mode is reset before a plain answer shows that the
        // link still works.
        s.Socket.isEncrypt = false;
        link.ServerSend("res", new JsonObject { ["data"] = Answers.Envelope("after") });
        s.Host.Frame();
        Assert.Single(s.AnswersOf("after"));
        // The count of readable damaged answers is only reported: a mutation may leave an envelope
        // valid, so no exact number is required.
        output.WriteLine($"fuzz: {total} malformed answers in {watch.Elapsed.TotalSeconds:F1} s, {markers} markers all delivered in order, {fuzzHandled} damaged answers still readable and handled, no exception escaped");
    }
}
