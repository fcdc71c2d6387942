using System.Diagnostics;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>Against a server found only through "--server", a dropped link comes back without any other address.</summary>
[Collection(TestServerCollection.Name)]
public sealed class ServerOptionLinkTests : IAsyncLifetime
{
    readonly TestServer server;
    LinkScene? scene;

    public ServerOptionLinkTests(TestServerFixture fixture) => server = fixture.Server;

    public async Task InitializeAsync() => await server.ResetAsync();

    public Task DisposeAsync()
    {
        scene?.Dispose();
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData(null, 8)]
    // a probe address set by hand that nothing serves: the link itself is tried before long
    [InlineData("http://127.0.0.1:9/ping", 15)]
    public async Task With_only_the_server_option_a_dropped_link_signs_in_again_within_8_seconds(string? probe, int bound)
    {
        // the settings of a run started with "--server" alone: every other address is left to follow it
        string[] args = probe == null ? ["--server", server.BaseUrl] : ["--server", server.BaseUrl, "--setting", "InternetCheckUrl=" + probe];
        var loaded = GameBoot.LoadSettings(AppOptions.Parse(args), new MemoryLog());
        var s = scene = new LinkScene(new SocketIoLink(), server.BaseUrl, settings: g => { foreach (var k in loaded.Keys) g[k] = loaded[k]; });
        Assert.Equal(probe ?? server.BaseUrl + "ping", s.GS._internetCheckUrl);
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("t1"));
        await server.ScriptAsync("GAME_LOGIN", Answers.SignedIn("t2"));
        s.Open($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket");
        s.PumpOrFail(() => s.SignInAnswers == 1 && s.LinkUp, "the first sign-in");

        if (probe != null) s.PumpOrFail(() => !s.GS.isReachable, "the probe to fail");
        await server.DropLinkAsync(abrupt: true);
        s.PumpOrFail(() => s.GS.isSocketDisconnect, "the drop to be seen");
        var back = Stopwatch.StartNew();
        s.PumpOrFail(() => s.SignInAnswers == 2 && s.LinkUp, "the repeated sign-in", seconds: bound);
        Assert.InRange(back.Elapsed.TotalSeconds, 0, bound);
        Assert.Equal("t2", s.GS._tmpToken);
        if (probe == null) Assert.NotEmpty(await server.HttpRequestsAsync("/ping")); // the probe asked the server in use
    }
}
