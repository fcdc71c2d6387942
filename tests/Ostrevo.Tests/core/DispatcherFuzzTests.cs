/*
 * Floods a game scene with 100,000 generated answers and then checks that an ordinary balance
 * update still works. Gen draws each envelope from one seeded Random, and the test hands it over
 * either as possibly damaged text through the socket or as a ready object straight to the handler.
 * Time is stepped during the flood so that delayed work started by the answers runs as well. The
 * run passes only with no runtime errors, no failed answers, enough sign-in side effects to show
 * that the flood reached real cases, and a bounded duration.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using static Ostrevo.Tests.Core.DispatcherKit;

namespace Ostrevo.Tests.Core;

/// <summary>Random and broken answers through the link's intake with every screen of the scene present.</summary>
[Collection(GameSceneCollection.Name)]
public class DispatcherFuzzTests
{
    static readonly string[] Keys =
    {
        "chips", "tbid", "_id", "userName", "email", "pp", "new", "ad", "fid", "sid", "gid", "ult", "BA", "IA", "RA",
        "adV", "bonus", "total_chips", "bonus_index", "avatars", "plan_id", "purchase_chips_index", "audioDepositChips",
        "depositChips", "shopDetails", "uid", "MM", "MMSFLAG", "MMSD", "MMED", "MMMSG", "type", "message", "si",
        "store", "senderUser", "gameType", "bootAmount", "inviteUser", "pi", "tst", "authToken",
    };

    /// <summary>
    /// The methods share one rng, so the order of draws is part of the test data: an extra draw
    /// anywhere shifts every value after it, and a failure seen before may move or vanish.
    /// </summary>
    sealed class Gen(Random rng, string[] names)
    {
        public string Name() => rng.Next(20) switch
        {
            0 => "RJT",
            1 => "",
            2 => Text(12),
            _ => names[rng.Next(names.Length)],
        };

        public string Text(int max)
        {
            // The inner draw sends about three characters in four below 0x7F and the rest below
            // 0x2FF, control characters included. Surrogates lie far above that range, so the text
            // holds no broken pairs.
            var sb = new StringBuilder();
            int n = rng.Next(max + 1);
            for (int i = 0; i < n; i++) sb.Append((char)rng.Next(rng.Next(4) == 0 ? 0x2FF : 0x7F));
            return sb.ToString();
        }

        public JsonNode? Value(int depth)
        {
            // At depth 0 only the ten scalar cases can be drawn, which ends the recursion:
            // Value(3) nests at most three containers.
            switch (rng.Next(depth > 0 ? 14 : 10))
            {
                case 0: return null;
                case 1: return rng.Next(2) == 0;
                case 2: return rng.Next(int.MinValue, int.MaxValue);
                case 3: return rng.NextInt64(long.MinValue, long.MaxValue);
                // Parsed from text because no long or finite double can hold the first two: 1e400
                // overflows double and the thirty digits overflow long. The node keeps the
                // number's text, so trouble appears only when a reader converts it.
                case 4: return JsonNode.Parse(rng.Next(3) switch { 0 => "1e400", 1 => "123456789012345678901234567890", _ => "-0.5" });
                case 5: return rng.NextDouble() * 1e6;
                case 6: return Text(20);
                case 7: return new string('x', rng.Next(100) == 0 ? 100_000 : rng.Next(2_000));
                case 8: return rng.Next(1000).ToString(CultureInfo.InvariantCulture);
                case 9: return rng.Next(2) == 0 ? "t" + rng.Next(9) : "";
                case 10:
                case 11:
                    var o = new JsonObject();
                    for (int i = rng.Next(6); i > 0; i--) o[Keys[rng.Next(Keys.Length)]] = Value(depth - 1);
                    return o;
                default:
                    var a = new JsonArray();
                    // now and then a list far longer than any screen has (seats, bids, cards)
                    for (int i = rng.Next(1000) == 0 ? 5_000 : rng.Next(30); i > 0; i--) a.Add(Value(depth - 1));
                    return a;
            }
        }

        /// <summary>
        /// Wraps a small object the given number of times. With the 59 levels Envelope can ask for,
        /// that makes 60 containers, and 62 once Wire adds its two, just under the 64 that
        /// System.Text.Json reads by default.
        /// </summary>
        public JsonNode Deep(int levels)
        {
            JsonNode node = new JsonObject { ["chips"] = 1 };
            for (int i = 0; i < levels; i++) node = rng.Next(2) == 0 ? new JsonArray(node) : new JsonObject { [Keys[rng.Next(Keys.Length)]] = node };
            return node;
        }

        public JsonObject Envelope()
        {
            var e = new JsonObject();
            if (rng.Next(10) > 0) e["en"] = rng.Next(15) == 0 ? Value(1) : Name();
            switch (rng.Next(6))
            {
                case 0: break;
                case 1: e["status"] = "error"; break;
                case 2: e["status"] = Value(0); break;
                default: e["status"] = "success"; break;
            }
            if (rng.Next(3) == 0) e["message"] = Value(0);
            if (rng.Next(4) == 0) e["token"] = Value(0);
            e["data"] = rng.Next(25) == 0 ? Deep(rng.Next(40, 60)) : Value(3);
            return e;
        }

        /// <summary>Text-level damage: cut short, a repeated key, a bare value, or left whole.</summary>
        public string Wire(JsonObject envelope)
        {
            // This makes the envelope a child of a new object, and a JsonNode can have only one
            // parent. The test therefore uses an envelope for the text path or the object path,
            // never both.
            var text = new JsonObject { ["data"] = envelope }.ToJsonString();
            return rng.Next(12) switch
            {
                0 => text[..rng.Next(text.Length)],
                1 => "{\"data\":{\"en\":\"UC\",\"en\":\"UC\",\"status\":\"success\",\"data\":{\"chips\":1}}}",
                2 => rng.Next(2) == 0 ? "null" : "[1,2]",
                3 => "{\"data\":" + envelope["data"]?.ToJsonString() + "}",
                _ => text,
            };
        }
    }

    [Fact]
    public void A_hundred_thousand_random_and_broken_answers_break_nothing_and_a_good_balance_update_still_works()
    {
        using var f = Ready();
        f.Scene.Socket.isDebugLog = false;
        f.GS._config = new Config();
        f.GS.dailyBonus!.Instantiate(DashboardUI.Inst!.Node);
        Popup<BuddiesUI>(f.Scene.Popups);
        var gen = new Gen(new Random(20250101), f.GS.HandledEvents.ToArray());
        var socket = f.Scene.Socket;
        var watch = Stopwatch.StartNew();

        for (int i = 0; i < 100_000; i++)
        {
            var envelope = gen.Envelope();
            if (i % 2 == 0) socket.TestResponse(gen.Wire(envelope));
            else f.GS.SocketHandler_OnSocketResponse(envelope);
            // This happens 500 times, so the loop advances the scene by 250 in total. Clearing the
            // request popups and the received list keeps them from piling up over the whole run.
            if (i % 200 == 0)
            {
                f.Step(0.5); // timed calls and routines the answers started run too
                foreach (var n in PlayUI.Inst!.Node.Descendants().Where(n => n.Get<BuddyReqCell>() != null).ToList()) n.Destroy();
                PlayUI.Inst.Received.Clear();
            }
        }
        f.Step(5);

        Assert.Empty(f.Host.Runtime.Errors);
        Assert.Equal(0, f.GS.FailedAnswers);
        Assert.True(InAppUpdateManager.Checks > 300, "sign-in cases run: " + InAppUpdateManager.Checks);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "took " + watch.Elapsed);

        f.GS.isRejoin = false;
        // The balance is beyond the int range, so a narrowing anywhere between the answer, the
        // player record and the chip label would show here.
        f.Answer("UC", new JsonObject { ["chips"] = 123_456_789_012L });
        Assert.Equal(123_456_789_012L, f.GS._myDetail.chips);
        Assert.Equal(GS.FormatNumber(123_456_789_012L), DashboardUI.Inst._userChip!.Content);
    }
}
