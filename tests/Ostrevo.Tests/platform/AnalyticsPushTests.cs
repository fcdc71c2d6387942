/*
 * Checks how analytics events are turned into parameters, filtered and written to disk, and how
 * push messages and messaging tokens reach the game state. The event tests go from
 * FirebaseManager.Parameters to a sink, either in memory or a JSON-lines file. The push tests
 * start from a booted or unbooted fixture, feed FirebaseManager a message or token, and look at
 * notificationData, dialogs, preferences or sent packets. Work arriving from another thread must
 * wait for the frame loop, so those tests assert once before a frame and again after it.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Lobby;

namespace Ostrevo.Tests.Platform;

/// <summary>
/// Shares the collection with the other scene tests because FirebaseManager.Inst is static, and
/// xUnit does not run one collection's tests in parallel.
/// </summary>
[Collection(SceneCollection.Name)]
public class AnalyticsPushTests
{
    sealed class MemorySink : IAnalyticsSink
    {
        public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Lines { get; } = new();
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Lines.Add((name, parameters));
    }

    [Theory]
    [InlineData("{\"game\":\"Ostrevo\"}", "game=\"Ostrevo\"")]
    [InlineData("{\"game\":\"Ostrevo\",\"amount\":1.5,\"code\":\"USD\"}", "game=\"Ostrevo\"|amount=1.5|code=\"USD\"")]
    [InlineData("{\"n\":3,\"ok\":true,\"none\":null}", "n=3|ok=true|none=null")]
    [InlineData("{\"o\":{\"a\":[1,\"x\"]}}", "o={\"a\":[1,\"x\"]}")]
    [InlineData("{\"say\":\"he said \\\"hi\\\"\"}", "say=\"he said \\u0022hi\\u0022\"")]
    [InlineData("{}", "")]
    public void Event_parameters_are_the_fields_json_texts_in_key_order(string data, string expected)
    {
        var parameters = FirebaseManager.Parameters(JsonNode.Parse(data)!.AsObject());
        Assert.Equal(expected, string.Join("|", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Events_are_appended_as_json_lines_with_texts_as_parameters()
    {
        // A fresh GUID folder keeps runs apart. The test does not create it, so the sink has to do
        // so before its first write.
        var path = Path.Combine(Path.GetTempPath(), "ostrevo-analytics-" + Guid.NewGuid().ToString("N"), JsonLinesAnalytics.FileName);
        try
        {
            // The clock is passed in so that the time can be compared exactly. Its UTC kind is
            // what gives the text below its trailing Z.
            var sink = new JsonLinesAnalytics(path, () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
            sink.LogEvent("AdmobRewardedPaid", FirebaseManager.Parameters(new JsonObject { ["game"] = "Ostrevo", ["amount"] = 2.0, ["code"] = "INR" }));
            sink.LogEvent("FBRewardedNT-VD", Array.Empty<KeyValuePair<string, string>>());
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            var first = JsonNode.Parse(lines[0])!.AsObject();
            Assert.Equal("AdmobRewardedPaid", (string)first["event"]!);
            Assert.Equal("2026-01-02T03:04:05.0000000Z", (string)first["time"]!);
            // The parameter is a JSON string that itself holds JSON text, so the inner quotes
            // remain after parsing. In the same way the number 2.0 is stored as the text "2".
            Assert.Equal("\"Ostrevo\"", (string)first["params"]!["game"]!);
            Assert.Equal("2", (string)first["params"]!["amount"]!);
            Assert.Equal("FBRewardedNT-VD", (string)JsonNode.Parse(lines[1])!["event"]!);
            // An event without parameters still gets a params object, an empty one, so a reader
            // need not handle a missing field.
            Assert.Empty(JsonNode.Parse(lines[1])!["params"]!.AsObject());
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Events_are_recorded_only_when_set_up_and_reachable(bool reachable, bool initialised, int expected)
    {
        // Both conditions must hold at the moment of the call. The rows switch off one at a time,
        // so neither check can be dropped unnoticed.
        using var f = new GameFixture();
        var fb = FirebaseManager.Inst!;
        var sink = new MemorySink();
        fb.Sink = sink;
        fb.firebaseInitialized = initialised;
        ((FakeAppInfo)f.Services.App).NetworkReachable = reachable;
        fb.CustomeEvents("more_game_cell", new JsonObject { ["user_action"] = "url" });
        Assert.Equal(expected, sink.Lines.Count);
        if (expected == 1) Assert.Equal("\"url\"", sink.Lines[0].Parameters.Single().Value);
    }

    // ---- push messages ----

    [Theory]
    [InlineData(UIState.Dashboard, "PLAY_REFUNDED", true)]
    [InlineData(UIState.Play, "PLAY_REFUNDED", true)]
    [InlineData(UIState.Login, "PLAY_REFUNDED", false)]
    [InlineData(UIState.Dashboard, "PLAY_INVITATION", false)]
    [InlineData(UIState.Login, "PLAY_INVITATION", false)]
    public void A_refund_outside_the_sign_in_screen_is_shown_at_once_and_anything_else_stays_pending(UIState state, string type, bool shown)
    {
        using var f = new GameFixture();
        f.Step(0.05);
        f.GS.currentState = state;
        FirebaseManager.Inst!.InjectPush(FirebaseManager.Sample(type));
        Assert.Equal(shown, f.Dialogs().Any(d => d.StartsWith("Alert: ", StringComparison.Ordinal) && d.Contains("refunded")));
        // Exactly one of the two outcomes is allowed: a message shown as an alert is not also
        // kept, and one that is not shown must stay pending.
        Assert.Equal(!shown, f.GS.notificationData != null);
        if (!shown) Assert.Equal(type, (string)f.GS.notificationData!["type"]!);
    }

    /// <summary>
    /// Four kinds of unusable input: no data at all, data without the notificationData key, text
    /// that is not JSON, and valid JSON that is an array and not an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("other")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void A_message_without_usable_notification_data_changes_nothing(string? kind)
    {
        using var f = new GameFixture();
        f.Step(0.05);
        var pending = new JsonObject { ["type"] = "PLAY_INVITATION" };
        // Something is already pending, so the test can tell "left alone" from "cleared".
        // Assert.Same below also rules out an equal copy.
        f.GS.notificationData = pending;
        var data = kind switch
        {
            null => null,
            "other" => new Dictionary<string, string> { ["title"] = "hello" },
            _ => new Dictionary<string, string> { ["notificationData"] = kind },
        };
        FirebaseManager.Inst!.OnMessageReceived(data);
        Assert.Same(pending, f.GS.notificationData);
        Assert.Empty(f.Dialogs());
    }

    [Fact]
    public void A_message_from_the_messaging_thread_is_applied_on_the_next_frame()
    {
        using var f = new GameFixture();
        f.Step(0.05);
        f.GS.currentState = UIState.Dashboard;
        Threads.Run(() => FirebaseManager.Inst!.InjectPush(FirebaseManager.Sample("PLAY_INVITATION")));
        // Nothing may change on the messaging thread itself; the message is applied by the single
        // frame that follows.
        Assert.Null(f.GS.notificationData);
        f.Host.Frame();
        Assert.Equal("PLAY_INVITATION", (string)f.GS.notificationData!["type"]!);
    }

    [Fact]
    public void An_invitation_injected_on_the_command_line_rides_on_the_next_sign_in()
    {
        // The message is in the preferences before the fixture starts, as a command-line injection
        // would leave it.
        using var f = new GameFixture(p => p.SetString(FirebaseManager.PushPreference, FirebaseManager.Sample("PLAY_INVITATION")));
        f.Step(0.05);
        Assert.Equal("PLAY_INVITATION", (string)f.GS.notificationData!["type"]!);
        // The key is removed once read, or the same invitation would come back at each start.
        Assert.False(f.Prefs.HasKey(FirebaseManager.PushPreference));
    }

    [Fact]
    public void Every_token_is_stored_and_sent_at_each_arrival_and_one_before_the_link_is_only_kept()
    {
        using var f = new GameFixture();
        f.Step(0.05);
        var fb = FirebaseManager.Inst!;
        fb.OnTokenReceived("tok-1");   // link down: dropped, kept for the sign-in
        f.Step(0.05);
        Assert.Empty(f.Sent(FirebaseManager.SaveTokenEvent));
        Assert.Equal("tok-1", FirebaseManager.firebaseTokenId);

        // Boot brings the link up. The token kept from before does not go out as a save event of
        // its own, which is why only "tok-2" is found below.
        f.Boot();
        Threads.Run(() => fb.OnTokenReceived("tok-2"));
        Assert.Equal("tok-1", FirebaseManager.firebaseTokenId);   // stored on the frame loop, not on the service's thread
        f.Step(0.1);
        var sent = f.Sent(FirebaseManager.SaveTokenEvent);
        Assert.Single(sent);
        Assert.Equal("tok-2", (string)sent[0]["data"]!["firebaseTokenId"]!);
        // The same token again is sent again: arrivals are not compared with the stored value, so
        // the count rises to 2.
        fb.OnTokenReceived("tok-2");
        f.Step(0.05);
        Assert.Equal(2, f.Sent(FirebaseManager.SaveTokenEvent).Count);
        Assert.Equal("tok-2", f.Prefs.GetString("firebase_token"));
    }
}
