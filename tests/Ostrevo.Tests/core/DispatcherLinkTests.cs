/*
 * Runs one sign-in over a real connection to a local server, where the other dispatcher tests use
 * a fixture. The server is scripted first, the scene is built around the test's own link, and the
 * host is pumped until the expected screen appears. A second request then proves that the token
 * from the answer was kept and sent.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Tests.Core;

/// <summary>The dispatcher behind a real socket.io link to the loopback test server.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class DispatcherLinkTests : IAsyncLifetime
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    TestServer? server;
    TestSocketLink? link;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    /// <summary>
    /// The link closes before the server it talks to. Both can be null when set-up or the test
    /// stopped early, and the scene's statics are reset last so that the next test in the process
    /// starts clean.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (link != null) await link.DisposeAsync();
        if (server != null) await server.DisposeAsync();
        GameScene.ResetStatics();
    }

    [Fact]
    public async Task A_scripted_sign_in_answer_reaches_the_lobby_and_its_token_goes_with_the_next_request()
    {
        var srv = server!;
        await srv.ScriptAsync("GAME_LOGIN", new JsonObject
        {
            ["status"] = "success",
            ["message"] = "",
            ["token"] = "tok-from-server",
            ["data"] = new JsonObject { ["_id"] = "p42", ["userName"] = "asha", ["chips"] = 12_500, ["ult"] = "guest", ["tbid"] = "" },
        });

        DispatcherKit.ForgetPopups();
        GameScene.ResetStatics();
        link = new TestSocketLink();
        var host = new HeadlessHost(Services.CreateFakes());
        // AutoStart is off and the factory returns the link held in the field, so the test decides
        // when to connect and DisposeAsync can close the same object.
        var scene = GameScene.Build(host.Runtime, new SceneOptions { LinkFactory = () => link, AutoStart = false });
        var gs = scene.GS;

        link.Connect(srv.SocketUrl);
        // The request must wait for both conditions: a connected link alone does not mean that the
        // scene has reached its sign-in screen.
        Assert.True(host.PumpUntil(() => link.IsConnected && gs.currentState == UIState.Login, Bound), "link up and the sign-in screen shown");

        gs.SocketHandler_OnSocketEmit("GAME_LOGIN", new JsonObject { ["ult"] = "guest" });
        Assert.True(host.PumpUntil(() => gs.currentState == UIState.Dashboard, Bound), "lobby shown; server log:\n" + srv.Log);

        Assert.Equal(("p42", "asha", 12_500L), (gs._myDetail._id, gs._myDetail.username, gs._myDetail.chips));
        Assert.Equal(GameSession.Guest, gs.session);
        Assert.Equal(GS.FormatNumber(12_500), DashboardUI.Inst!._userChip!.Content);
        Assert.False(PreLoader.Inst!.IsShown);

        gs.SocketHandler_OnSocketEmit("userProfile", new JsonObject());
        var next = await srv.WaitForRequestAsync("userProfile", Bound);
        Assert.Equal("tok-from-server", (string?)next.Envelope!["token"]);
        Assert.Empty(host.Runtime.Errors);
        Assert.Equal(0, gs.FailedAnswers);
    }
}
