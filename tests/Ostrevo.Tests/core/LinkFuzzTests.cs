/*
 * Feeds a long run of damaged answers to the socket code and checks that it survives them and
 * still delivers the good ones. BadPayload picks one kind of damage per round, building on the
 * smaller generators for random text, mutations, odd values and deep nesting. All of them draw
 * from one seeded Random, so adding or reordering a draw changes every later payload. The test
 * sends these payloads by two routes, mixes in numbered valid markers, and pumps a frame after
 * each marker so that the queued answers are handled.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Ostrevo.Tests.Core;

/// <summary>Random and mutated answers through the unwrapping and the dispatcher: nothing escapes, the link goes on.</summary>
public sealed class LinkFuzzTests
{
    readonly ITestOutputHelper output;
    public LinkFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Mostly JSON punctuation, digits and letters, so that mutated text often stays close to valid
    /// JSON and gets further than plain noise would.
    /// </summary>
    const string Alphabet = "{}[]\":,.-+/=\\0123456789abcdefenstatudaokrlEINTXYZ \t\n\u00e9\u20b9";

    static string RandomText(Random r, int max)
    {
        var sb = new StringBuilder();
        // The upper bound is exclusive: a max of 60 gives 0 to 59 characters, so empty text is
        // possible.
        int n = r.Next(0, max);
        for (int i = 0; i < n; i++) sb.Append(Alphabet[r.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    static string Mutate(Random r, string text)
    {
        var sb = new StringBuilder(text);
        int edits = r.Next(1, 4);
        // Removing or cutting can empty the text before the one to three edits are done; the
        // length check then stops the loop, as there is no position left to edit.
        for (int i = 0; i < edits && sb.Length > 0; i++)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Alphabet[r.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[r.Next(Alphabet.Length)]; break;
                // Cuts the text off at the chosen position, like an answer that broke off midway;
                // position 0 leaves nothing.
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
    /// Builds a fresh node on each call, because a JsonNode can have only one parent. The nested
    /// case stops at 57 levels: with the two objects put around it that makes 59, still within the
    /// 64 that the parser and writer accept.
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
        var envelope = new JsonObject { ["en"] = "fuzz", ["status"] = "success", ["message"] = "", ["data"] = new JsonObject { ["n"] = 1 } };
        // Cases 1 and 2 follow the encrypt flag, 5 to 7 encrypt regardless of it, and the others
        // ignore it, so each mode also receives answers in the wrong form.
        switch (r.Next(11))
        {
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
            case 1: return Mutate(r, (encrypt ? Wrap(envelope, key, iv) : new JsonObject { ["data"] = envelope }).ToJsonString());
            case 2:
                // Each key is replaced with chance 1/2, removed with 1/6 and left alone with 1/3.
                // The envelope starts without a token, so removing that one changes nothing.
                foreach (var k in new[] { "en", "status", "data", "message", "token" })
                    if (r.Next(2) == 0) envelope[k] = OddValue(r);
                    else if (r.Next(3) == 0) envelope.Remove(k);
                return (encrypt ? Wrap(envelope, key, iv) : new JsonObject { ["data"] = envelope }).ToJsonString();
            case 3: return new JsonObject { ["data"] = OddValue(r) }.ToJsonString();
            case 4: return new JsonObject { ["data"] = Convert.ToBase64String(RandomBytes(r, r.Next(0, 80))) }.ToJsonString();
            // The star is not a base64 character, so the text stays invalid even if the mutation
            // happened to change nothing.
            case 5: return new JsonObject { ["data"] = Mutate(r, SocketCrypto.Encrypt(envelope.ToJsonString(), key, iv)) + "*" }.ToJsonString();
            // Encrypted correctly, but the content is no envelope: either an array, or text whose
            // final x keeps it from being valid JSON.
            case 6: return new JsonObject { ["data"] = SocketCrypto.Encrypt(r.Next(2) == 0 ? "[1,2]" : RandomText(r, 40) + "x", key, iv) }.ToJsonString();
            case 7: return new JsonObject { ["data"] = SocketCrypto.Encrypt(envelope.ToJsonString(), "0123456789abcdefghijklmn", iv) }.ToJsonString();
            // Only 8 arrives here: valid JSON whose top level is not an object.
            default: return r.Next(4) switch { 0 => "[]", 1 => "\"data\"", 2 => "null", _ => "12" };
        }
    }

    static byte[] RandomBytes(Random r, int n) { var b = new byte[n]; r.NextBytes(b); return b; }

    static JsonObject Wrap(JsonObject envelope, string key, string iv) => new() { ["data"] = SocketCrypto.Encrypt(envelope.ToJsonString(), key, iv) };

    [Fact]
    public void A_hundred_thousand_random_and_mutated_answers_lose_only_themselves_and_the_link_keeps_working()
    {
        const int total = 100_000;
        var link = new FakeSocketLink();
        using var s = new LinkScene(link);
        s.Open("ws://test:1/socket.io/?EIO=4&transport=websocket");
        // The fixed seed repeats the same payloads, so a failure can be reproduced.
        var r = new Random(777);
        var watch = Stopwatch.StartNew();
        int markers = 0, fuzzHandled = 0;
        for (int i = 0; i < total; i++)
        {
            // Switches mode every 5000 rounds: 0 to 4999 plain, 5000 to 9999 encrypted, and so on.
            // A frame runs at round 4999, so queued answers are handled before the mode changes.
            bool encrypt = (i / 5000) % 2 == 1;
            s.Socket.isEncrypt = encrypt;
            var bad = BadPayload(r, encrypt, s.GS.EncKeyString, s.GS.EncIvString);
            // Even rounds hand the payload straight to the socket's handler, odd ones send it
            // through the link as a "res" event.
            if (i % 2 == 0) s.Socket.TestResponse(bad);
            else link.ServerSendRaw("res", bad);
            if (i % 100 == 99)
            {
                var marker = Answers.Envelope("marker", new JsonObject { ["n"] = markers++ });
                // The marker is sent in the form the current mode expects, so its loss could only
                // come from the damaged answers before it.
                link.ServerSend("res", encrypt ? Wrap(marker, s.GS.EncKeyString, s.GS.EncIvString) : new JsonObject { ["data"] = marker });
                s.Host.Frame();
            }
        }
        s.Host.Frame();
        watch.Stop();
        // Some damage leaves an envelope readable under its own name; how many depends on the
        // random draws, so the count is reported and not asserted.
        fuzzHandled = s.AnswersOf("fuzz").Count;

        Assert.Empty(s.Host.Runtime.Errors);
        // Expects 0 to 999 in sequence, which catches a lost, repeated or reordered marker; an
        // unreadable number turns into -1 and fails too.
        Assert.Equal(Enumerable.Range(0, markers), s.AnswersOf("marker").Select(a => GS.checkINTParseAndGetValue(a["data"], "n", -1)));
        Assert.True(link.IsConnected);
        Assert.False(s.GS.isSocketDisconnect);
        // Back to plain mode, so that one last ordinary answer can show that the link still works
        // after the whole run.
        s.Socket.isEncrypt = false;
        link.ServerSend("res", new JsonObject { ["data"] = Answers.Envelope("after") });
        s.Host.Frame();
        Assert.Single(s.AnswersOf("after"));
        output.WriteLine($"fuzz: {total} malformed answers in {watch.Elapsed.TotalSeconds:F1} s, {markers} markers all delivered in order, {fuzzHandled} damaged answers still readable and handled, no exception escaped");
    }
}
