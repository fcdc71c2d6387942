/*
 * Steps the scene on a manual clock against a fake link, so waits can be checked just before and
 * just after they are due. The constructor opens the link and fixes the first sign-in delay, and
 * Answer plays the server's part. Tests drop, refuse or hold back connections and then read the
 * counts of sends, connects and routines. After a drop the usual course is 1 s, a connect, 3 s and
 * a repeated sign-in, which is why 4.1 s steps recur.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>The link's timed behaviour on the manual clock, with a fake link playing the server.</summary>
public sealed class LinkTimingTests : IDisposable
{
    readonly FakeSocketLink link = new();
    readonly LinkScene s;

    public LinkTimingTests()
    {
        s = new LinkScene(link);
        // This has to come after the scene has created the pre-loader and before the link opens,
        // because the delay runs from the moment the link is up.
        PreLoader.Inst!.FirstSignInDelay = () => 0.4;
        s.Open("ws://test:1/socket.io/?EIO=4&transport=websocket");
    }

    public void Dispose() => s.Dispose();

    int Heartbeats => link.Sent.Count(x => x.Event == "hb");
    int LoginsSent() => link.Requests().Count(r => (string?)r["en"] == "GAME_LOGIN");
    void Step(double seconds) => s.Host.Step(seconds);

    void Answer(JsonObject envelope)
    {
        // The payload follows the scene's current encryption setting and keys, so the client can
        // read it in either mode.
        var payload = s.Socket.isEncrypt
            ? new JsonObject { ["data"] = SocketCrypto.Encrypt(envelope.ToJsonString(), s.GS.EncKeyString, s.GS.EncIvString) }
            : new JsonObject { ["data"] = envelope };
        link.ServerSend("res", payload);
        // The answer is handled in a frame, so callers can check its effects as soon as this
        // returns.
        s.Host.Frame();
    }

    /// <summary>The pre-loader's first sign-in once the link is up, answered: the session a drop interrupts.</summary>
    void SignedIn(string token = "t1")
    {
        // Just past the fixed delay of 0.4 s.
        Step(0.45);
        Assert.Equal(1, LoginsSent());
        Answer(Answers.SignedIn(token));
        Assert.True(s.LinkUp);
        Assert.Equal(token, s.GS._tmpToken);
    }

    /// <summary>Drops the link, lets it come back and answers the repeated sign-in.</summary>
    void DropAndRecover(string token)
    {
        // Comparing with the count before the drop lets this be used after any number of earlier
        // sign-ins.
        int before = LoginsSent();
        link.Drop();
        Step(4.1); // 1 s, a connect, 3 s, then the sign-in
        Assert.Equal(before + 1, LoginsSent());
        Answer(Answers.SignedIn(token));
    }

    [Fact]
    public void Heartbeats_start_after_4_s_repeat_every_3_s_and_stop_while_the_link_or_the_network_is_down()
    {
        // The steps stop at 3.95 s and 4.05 s, on either side of the first heartbeat; the next is
        // due at 7 s.
        Step(3.95);
        Assert.Equal(0, Heartbeats);
        Step(0.1);
        Assert.Equal(1, Heartbeats);
        Step(3);
        Assert.Equal(2, Heartbeats);
        Assert.Equal(new JsonObject().ToJsonString(), link.Sent.Last(x => x.Event == "hb").Payload.ToJsonString());

        s.App.NetworkReachable = false;
        // Nine seconds would hold three more heartbeats if the network were reachable.
        Step(9);
        Assert.Equal(2, Heartbeats);

        s.App.NetworkReachable = true;
        // Refusing has to be set before the drop, or the first reconnect attempt would succeed.
        link.Refuse = true;
        link.Drop();
        Step(9);
        Assert.Equal(2, Heartbeats);

        link.Refuse = false;
        Step(4); // the reconnect routine's next attempt, then the next 1 s check sends
        Assert.True(link.IsConnected);
        Assert.Equal(3, Heartbeats);
    }

    [Fact]
    public void Missed_heartbeat_answers_are_counted_one_to_three_then_zero_and_never_mark_a_drop()
    {
        var counts = new List<int>();
        // The first heartbeat has just gone out, so each 3 s step below covers one more unanswered
        // one.
        Step(4.05);
        for (int i = 0; i < 5; i++)
        {
            Step(3);
            counts.Add(s.Socket.pingMissCounter);
        }
        // The fourth miss sets the count back to zero instead of raising it to 4, and the fifth
        // starts again at 1.
        Assert.Equal([1, 2, 3, 0, 1], counts);
        Assert.False(s.GS.isSocketDisconnect);
        Assert.Equal(0, s.Socket.ReconnectRoutinesStarted);

        // The count stands at 1 here, so without this answer the next check would raise it to 2.
        link.ServerSend("hb", new JsonObject());
        Step(3);
        Assert.Equal(0, s.Socket.pingMissCounter);
    }

    [Fact]
    public void After_a_drop_the_routine_waits_1_s_then_asks_every_3_s_and_only_while_the_network_is_reachable()
    {
        link.Refuse = true;
        int before = link.ConnectCalls;
        link.Drop();
        Step(0.95);
        Assert.Equal(before, link.ConnectCalls);
        Step(0.1);
        Assert.Equal(before + 1, link.ConnectCalls);
        Step(3);
        Assert.Equal(before + 2, link.ConnectCalls);

        s.App.NetworkReachable = false;
        // The first 10 s let anything already under way run out; the count taken then must not
        // change in the next 10 s.
        Step(10);
        int offline = link.ConnectCalls;
        Step(10);
        Assert.Equal(offline, link.ConnectCalls);

        link.Refuse = false;
        s.App.NetworkReachable = true;
        // Once the network is back, the connect must come within 0.55 s, well short of the full 3
        // s wait.
        Step(0.55);
        Assert.True(link.IsConnected);
        Step(3);
        Assert.True(s.GS.isReloginCalled);
        Assert.Equal(1, s.Socket.ReconnectRoutinesStarted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drop_reported_as_error_then_close_or_close_alone_starts_one_routine_and_ends_in_a_repeated_sign_in(bool withError)
    {
        SignedIn("t1");
        link.Drop(withError);
        // The flag is checked before any frame runs, so the drop itself has to set it.
        Assert.True(s.GS.isSocketDisconnect);
        s.Host.Frame();
        s.Host.Frame();
        Assert.True(NetworkPreLoader.Inst!.IsShown);
        Assert.Equal(1, s.Socket.ReconnectRoutinesStarted);
        Step(1.05);
        Assert.True(link.IsConnected);
        // The link is up again, but the sign-in waits for the routine's next look 3 s later.
        Assert.False(s.GS.isReloginCalled);
        Step(3);
        // LinkUp needs all three flags to be false, so an open socket alone isn't enough; the
        // answer below clears them.
        Assert.True(s.GS.isReloginCalled && s.GS.onceTry && s.GS.isSocketDisconnect);
        Assert.Single(s.Log.Lines, l => l.Line == "==============>ReLogin");
        Assert.Equal(2, LoginsSent()); // the first and exactly one repeat
        var repeat = link.LastRequest("GAME_LOGIN")!;
        Assert.Equal("t1", (string?)repeat["token"]);
        Assert.Equal("guest", (string?)repeat["data"]!["ult"]);

        Answer(Answers.SignedIn("t2"));
        Assert.True(s.LinkUp);
        Assert.Equal("t2", s.GS._tmpToken);
        Assert.Equal(1, s.Socket.ReconnectRoutinesStarted);
        s.Host.Frame();
        Assert.False(NetworkPreLoader.Inst!.IsShown);
    }

    [Fact]
    public void A_drop_while_the_sign_in_screen_shows_clears_the_flags_once_the_link_is_back_without_signing_in()
    {
        s.GS.session = GameSession.None; // no stored sign-in: the first sign-in opens the sign-in screen
        Step(0.45);
        Assert.Equal(UIState.Login, s.GS.currentState);
        link.Drop();
        Step(4.1); // 1 s, a connect, 3 s, then the sign-in
        // No sign-in is sent from this screen, so no answer can clear the flags and the routine
        // has to do it.
        Assert.True(s.LinkUp);
        Assert.Single(s.Log.Lines, l => l.Line == "==============>ReLogin");
        Assert.Equal(0, LoginsSent());
        Assert.Equal(UIState.Login, s.GS.currentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drop_before_the_first_sign_in_ends_in_one_sign_in_whether_its_answer_comes_before_or_after_the_routine_looks(bool answerEarly)
    {
        link.Drop(); // before the pre-loader saw the link up
        Step(1.05); // the routine's connect
        Assert.True(link.IsConnected);
        Step(0.45); // the pre-loader's first sign-in
        Assert.Equal(1, LoginsSent());
        if (answerEarly) Answer(Answers.SignedIn("first"));
        // About 4.5 s have passed since the drop, so the routine has looked once. It must accept
        // the pre-loader's sign-in, answered or still pending, and not send a second.
        Step(3); // the routine finds the link up
        Assert.Equal(1, LoginsSent());
        if (!answerEarly)
        {
            Assert.True(s.GS.isReloginCalled); // it awaits the first sign-in's answer
            Answer(Answers.SignedIn("first"));
        }
        Assert.True(s.LinkUp);
        Assert.Equal("first", s.GS._tmpToken);
        Assert.Equal(1, s.Socket.ReconnectRoutinesStarted);
        // Long enough for another round of the routine, which would show up as an extra sign-in.
        Step(5);
        Assert.Equal(1, LoginsSent());
    }

    [Fact]
    public void A_link_that_comes_back_just_as_the_routine_looks_gets_the_routine_s_sign_in_and_none_from_the_pre_loader()
    {
        link.ManualOpen = true; // connects complete only when the test says
        link.Drop(); // before the pre-loader saw the link up
        Step(1.05);
        int connects = link.ConnectCalls;
        // Stopping on the very frame of the ask lets the 2.9 s below be measured from it.
        Assert.True(s.Host.StepUntil(() => link.ConnectCalls > connects, 4)); // the routine's next ask, 3 s later
        Step(2.9);
        // About 0.1 s remains until the routine looks, less than the pre-loader's 0.4 s wait, so
        // the routine gets there first.
        link.Open(); // the pending attempt completes right before the routine looks again
        Step(0.2);
        Assert.Single(s.Log.Lines, l => l.Line == "==============>ReLogin");
        Assert.Equal(1, LoginsSent());
        Step(1); // past the pre-loader's wait
        Assert.Equal(1, LoginsSent());
        Answer(Answers.SignedIn("t1"));
        Assert.True(s.LinkUp);
    }

    [Fact]
    public void A_drop_after_the_repeated_sign_in_was_sent_starts_the_routine_again()
    {
        SignedIn();
        link.Drop();
        Step(4.1); // 1 s, a connect, 3 s, then the sign-in
        Assert.True(s.GS.isReloginCalled);
        Assert.Equal(2, LoginsSent());

        link.Drop(); // the close is skipped while the answer is awaited...
        Step(0.05);
        Assert.Equal(2, s.Socket.ReconnectRoutinesStarted); // ...but the link being down is not
        Step(4.1);
        Assert.Equal(3, LoginsSent());
        Answer(Answers.SignedIn("t3"));
        Assert.True(s.LinkUp);
        Assert.Equal("t3", s.GS._tmpToken);
    }

    [Fact]
    public void A_failed_repeated_sign_in_tries_again_waiting_longer_each_time_and_a_success_resets_the_wait()
    {
        SignedIn();
        link.Drop();
        Step(4.1); // 1 s, a connect, 3 s, then the sign-in
        Assert.Equal(2, LoginsSent());

        Answer(Answers.Envelope("GAME_LOGIN", status: "error"));
        // A failed repeat puts the scene back into the dropped state, although the socket itself
        // is still open.
        Assert.True(s.GS.isSocketDisconnect);
        // Steps of 1.9 s and 0.2 s enclose the 2 s wait; 3.9 s and 0.2 s below do the same for 4
        // s.
        Step(1.9);
        Assert.Equal(2, LoginsSent());
        Step(0.2); // 2 s after the first failure
        Assert.Equal(3, LoginsSent());

        Answer(Answers.Envelope("GAME_LOGIN", status: "error"));
        Step(3.9);
        Assert.Equal(3, LoginsSent());
        Step(0.2); // 4 s after the second
        Assert.Equal(4, LoginsSent());

        Answer(Answers.SignedIn("ok"));
        Assert.True(s.LinkUp);
        // The helper allows only 4.1 s in all, so it fails if the longer wait is still in force.
        DropAndRecover("ok2"); // back to the 1 s wait
        Assert.True(s.LinkUp);
    }

    [Fact]
    public void A_failed_first_sign_in_leaves_the_link_alone()
    {
        Step(0.45);
        Assert.Equal(1, LoginsSent());
        Answer(Answers.Envelope("GAME_LOGIN", status: "error"));
        // Longer than the whole course after a drop, so a reconnect or repeat set off by the
        // failure would be seen.
        Step(5);
        Assert.True(s.LinkUp);
        Assert.Equal(0, s.Socket.ReconnectRoutinesStarted);
        Assert.Equal(1, LoginsSent());
    }

    [Fact]
    public void A_close_drops_pending_push_data_even_while_the_repeated_sign_in_is_awaited()
    {
        SignedIn();
        link.Drop();
        Step(4.1);
        Assert.True(s.GS.isReloginCalled);
        s.GS.notificationData = new JsonObject { ["type"] = "PLAY_REFUNDED" };
        link.Drop();
        // No frame runs between the drop and this check, so the data has to be cleared while the
        // close is being reported.
        Assert.Null(s.GS.notificationData);
    }

    [Fact]
    public void A_request_that_cannot_be_encrypted_or_sent_is_logged_and_dropped_without_throwing()
    {
        s.Socket.isEncrypt = true;
        // Five characters are no valid AES key length, so the encryption fails before anything
        // reaches the link.
        s.GS.EncKeyString = "short";
        s.GS.SocketHandler_OnSocketEmit("buyChips", new JsonObject());
        Assert.DoesNotContain(link.Sent, x => x.Event == "req");
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("UNABLE TO EMIT") && l.Line.Contains("buyChips"));

        // This link claims to be connected, so the request gets as far as the emit and fails
        // there.
        s.Socket.Link = new ThrowingLink();
        s.GS.SocketHandler_OnSocketEmit("buyChips2", new JsonObject());
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("buyChips2"));
    }

    [Fact]
    public void Connect_is_asked_only_while_the_link_is_down_and_init_runs_once()
    {
        // The link is already open, so neither call below may add a connect, nor may the 10 s that
        // follow.
        int calls = link.ConnectCalls;
        s.Socket.Connect();
        s.Socket.Init();
        Assert.Equal(calls, link.ConnectCalls);
        Step(10);
        Assert.Equal(calls, link.ConnectCalls);
        Assert.Equal("ws://test:1/socket.io/?EIO=4&transport=websocket", link.LastUrl);
    }

    [Fact]
    public void Quitting_closes_the_link_without_starting_a_reconnect()
    {
        s.Socket.OnApplicationQuit();
        Assert.False(link.IsConnected);
        // Well past the 1 s after which a reconnect would begin to ask for a connection.
        Step(5);
        Assert.Equal(0, s.Socket.ReconnectRoutinesStarted);
    }

    /// <summary>
    /// Reports itself connected and throws on each emit, which a plain refused connection can't
    /// imitate. Its events exist only to satisfy the interface and are not raised, hence the
    /// disabled warning.
    /// </summary>
    sealed class ThrowingLink : ISocketLink
    {
        public bool IsConnected => true;
        public void Connect(string url) { }
        public void Disconnect() { }
        public void Emit(string eventName, JsonNode payload) => throw new InvalidOperationException("socket gone");
#pragma warning disable CS0067
        public event Action? OnOpen;
        public event Action<string>? OnError;
        public event Action<string>? OnClose;
        public event Action<string, string?>? OnEvent;
#pragma warning restore CS0067
    }
}
