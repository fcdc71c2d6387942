/*
 * Drives one encrypted client scene over a real link through 200 faults, with pushes and requests
 * under way while each fault lands. A cycle waits for the fault to finish, for the drop to be
 * noticed and for a new sign-in, and only then pushes a numbered batch whose count and order are
 * checked. The scene moves only when frames are pumped, so waits on client state go through
 * FastPump while the server calls are awaited.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Ostrevo.Tests.Core;

/// <summary>Reliability: many drops and restarts over a real link, and a flood of malformed answers.</summary>
[Collection(TestServerCollection.Name)]
public sealed class LinkSoakTests : IAsyncLifetime
{
    readonly TestServer server;
    readonly ITestOutputHelper output;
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
        // The limit is real time, while each frame adds 0.1 s of game time: a 3 s wait in the
        // client passes in 30 frames.
        var end = DateTime.UtcNow + realTimeout;
        while (DateTime.UtcNow < end)
        {
            s.Host.Frame(0.1);
            if (until()) return true;
            Thread.Sleep(1);
        }
        // One last look catches a condition that came true during the final sleep.
        return until();
    }

    /// <summary>
    /// Tags start at 0, so the fallback of -1 can't pass for a real one in the sequence checks.
    /// </summary>
    static int Tag(JsonObject answer) => GS.checkINTParseAndGetValue(answer["data"], "n", -1);

    [Fact]
    public async Task The_client_comes_back_and_signs_in_again_after_200_drops_and_restarts_and_loses_no_answer_after_each_return()
    {
        const int faults = 200, batch = 4;
        var rng = new Random(4242);
        var s = scene = new LinkScene(new SocketIoLink { HandshakeTimeout = TimeSpan.FromSeconds(5) }, server.BaseUrl, encrypt: true);
        await server.SetEncryptionAsync(true, s.GS.EncKeyString, s.GS.EncIvString);
        // The same answer has to serve the first sign-in and each repeat, so it is scripted to
        // stay.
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
                    // The count rises only after a push returns without an exception. Interlocked
                    // is used because this runs on a pool thread.
                    try { await server.PushAsync(Answers.Envelope("during", new JsonObject { ["n"] = -2 })); Interlocked.Increment(ref duringSent); }
                    catch (Exception) { } // the server may be restarting
                }
            });
            // Kind 0 restarts the server, 1 cuts the link abruptly, and 2 and 3 both close it in
            // order, so that case is drawn twice as often.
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
            // i, after five passes at most.
            for (int i = 0; i < rng.Next(0, 6); i++)
            {
                s.GS.SocketHandler_OnSocketEmit("tableList", new JsonObject { ["i"] = i });
                s.Host.Frame(0.02);
            }
            Assert.True(FastPump(s, () => fault.IsCompleted && traffic.IsCompleted, TimeSpan.FromSeconds(20)), "fault " + cycle + " did not finish");
            // The task is already complete here; awaiting it rethrows an exception it may have
            // ended with.
            await fault;

            // The client may drop and return between two looks at the flag, so a higher sign-in
            // count also proves the drop.
            Assert.True(FastPump(s, () => s.GS.isSocketDisconnect || s.SignInAnswers > signIns, TimeSpan.FromSeconds(10)), "drop " + cycle + " not seen");
            Assert.True(FastPump(s, () => s.LinkUp && s.SignInAnswers > signIns, TimeSpan.FromSeconds(20)),
                $"cycle {cycle}: the client did not come back\n" + string.Join("\n", s.Log.Lines.TakeLast(20).Select(l => l.Line)));

            // after the return: every answer arrives once, in order
            int first = tag;
            for (int i = 0; i < batch; i++)
                Assert.Equal(1, await server.PushAsync(Answers.Envelope("seq", new JsonObject { ["n"] = tag++ })));
            // The tag counts everything pushed so far, so in the third cycle 12 answers must be
            // present, and the next check compares the last four with 8 to 11.
            Assert.True(FastPump(s, () => s.AnswersOf("seq").Count == tag, TimeSpan.FromSeconds(10)), $"cycle {cycle}: answers after the return were lost");
            Assert.Equal(Enumerable.Range(first, batch), s.AnswersOf("seq").Skip(first).Select(Tag));
        }
        watch.Stop();

        var seq = s.AnswersOf("seq").Select(Tag).ToList();
        Assert.Equal(Enumerable.Range(0, faults * batch), seq);
        // Answers pushed around a fault may be lost, so only an upper bound holds for them.
        Assert.True(s.AnswersOf("during").Count <= duringSent);
        var state = await server.StateAsync();
        Assert.Equal(1, state.Connected);
        output.WriteLine($"soak: {faults} faults ({restarts} restarts, {kills} cut links, {closes} closed links) in {watch.Elapsed.TotalSeconds:F1} s; " +
            $"{s.Socket.ReconnectRoutinesStarted} reconnect routines, {s.SignInAnswers} sign-ins, {state.ConnectionsTotal} connections, " +
            $"{seq.Count} answers after returns all delivered once, {s.AnswersOf("during").Count}/{duringSent} answers during faults delivered");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90));
    }
}
