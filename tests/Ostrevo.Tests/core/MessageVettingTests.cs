/*
 * Generates random socket packets, damages some, and checks GuardedWebSocket.Vet in both
 * directions. Packet wraps text from RandomJson in a protocol prefix; whatever Vet accepts must
 * then parse in the socket library without an exception. A second loop builds undamaged events and
 * requires Vet to accept them.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Ostrevo.Tests.Core;

/// <summary>The vetting against the socket library's own parser, over random and damaged packets.</summary>
public sealed class MessageVettingTests
{
    readonly ITestOutputHelper output;
    public MessageVettingTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Depth 0 leaves only the six scalar cases, and each nested value is built with depth lowered
    /// by one, so the recursion ends.
    /// </summary>
    static string RandomJson(Random r, int depth)
    {
        switch (r.Next(depth > 0 ? 9 : 6))
        {
            case 0: return "null";
            case 1: return r.Next(2) == 0 ? "true" : "false";
            case 2: return r.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture);
            case 3: return "\"t" + r.Next(100) + "\"";
            // The JSON holds escapes for a lone high surrogate and a control character, so the
            // packet itself stays plain ASCII.
            case 4: return "\"\\ud800 \\u001b\\n\"";
            case 5: return "1e308";
            case 6:
            case 7: return "{" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(i => "\"k" + i + "\":" + RandomJson(r, depth - 1))) + "}";
            default: return "[" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(_ => RandomJson(r, depth - 1))) + "]";
        }
    }

    static string Packet(Random r)
    {
        // One packet in eight is a run of 50 to 79 opening brackets with a separately drawn number
        // of closing ones, so the two seldom balance.
        string json = r.Next(8) == 0 ? new string('[', r.Next(50, 80)) + new string(']', r.Next(50, 80)) : RandomJson(r, r.Next(1, 6));
        string body = r.Next(6) switch
        {
            0 => "[" + json + "]",
            1 => json,
            _ => "[\"res\"," + json + "]",
        };
        // Draws 0 to 10 pick a special prefix and only 11 gives the plain event "42"; draw 7
        // appends a number, as in "4257".
        string prefix = r.Next(12) switch
        {
            0 => "40", 1 => "41", 2 => "43" + r.Next(1000), 3 => "44", 4 => "45" + r.Next(3) + "-", 5 => "46",
            6 => "42/chat,", 7 => "42" + r.Next(100), 8 => "2", 9 => "3", 10 => "6",
            _ => "42",
        };
        var text = prefix + body;
        if (r.Next(4) == 0)
        {
            // damage: cut, or one character changed
            int at = r.Next(text.Length);
            text = r.Next(2) == 0 ? text[..at] : text[..at] + "{}[]\",:x1"[r.Next(9)] + text[(at + 1)..];
        }
        return text;
    }

    [Fact]
    public void Whatever_the_vetting_lets_through_the_library_parses_and_well_formed_events_always_pass()
    {
        // The fixed seed repeats the same packets on each run, so a failure can be reproduced.
        var r = new Random(1414);
        int passed = 0, refused = 0;
        for (int i = 0; i < 100_000; i++)
        {
            var text = Packet(r);
            var why = GuardedWebSocket.Vet(System.Text.Encoding.UTF8.GetBytes(text));
            // A null answer means accepted. Refusals are only counted here, even if the library
            // could have parsed the packet.
            if (why != null) { refused++; continue; }
            passed++;
            var ex = Record.Exception(() => SocketIOClient.Messages.MessageFactory.CreateMessage(4, text));
            Assert.True(ex == null, $"the library failed on a message the vetting let through: {text}\n{ex}");
        }
        for (int i = 0; i < 10_000; i++)
        {
            var text = "42[\"res\"," + RandomJson(r, r.Next(0, 6)) + "]";
            Assert.Null(GuardedWebSocket.Vet(System.Text.Encoding.UTF8.GetBytes(text)));
        }
        output.WriteLine($"vetting: {passed} packets passed and parsed by the library, {refused} refused");
        // Keeps the first loop from passing emptily: a vetting that refused nearly everything, or
        // let nearly everything through, fails here.
        Assert.True(passed > 10_000 && refused > 10_000);
    }
}
