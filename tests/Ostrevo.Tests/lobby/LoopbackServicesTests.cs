/*
 * Runs the support chat and the more-games list through DesktopHttp against a local test server
 * instead of the fake HTTP service. Scene points the service addresses at that server and swaps
 * the HTTP service in before any frame runs. Each test then pumps frames until the replies have
 * reached GS, and asks the server which requests it received. The server is shared by the
 * collection, so it is reset before each test.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine.Desktop;

namespace Ostrevo.Tests.Lobby;

/// <summary>The support chat and the more-games list against the loopback test server, over real HTTP.</summary>
[Collection(TestServerCollection.Name)]
public sealed class LoopbackServicesTests : IAsyncLifetime
{
    readonly TestServerFixture _server;
    public LoopbackServicesTests(TestServerFixture server) { _server = server; }
    /// <summary>
    /// xUnit awaits this before every test, which keeps histories and recorded requests of one test
    /// out of the next.
    /// </summary>
    public Task InitializeAsync() => _server.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    const string SignInToken = "0a1b2c3d4e5f60718293a4b5c6d7e8f9";

    /// <summary>
    /// The order matters: the settings are handed to the constructor, and the real HTTP service
    /// must be in place before the first step, since the more-games list is requested on the first
    /// frame. The id "p-42" is the one the chat history is stored under.
    /// </summary>
    GameFixture Scene()
    {
        var settings = GameSettings.Defaults();
        var baseUrl = _server.Server.BaseUrl;
        settings["FeedbackURL"] = baseUrl + "support/";
        settings["MoreGameServerURL"] = baseUrl + "moregames/list";
        settings["MoreGameClickServerURL"] = baseUrl + "moregames/click";
        settings["InternetCheckUrl"] = baseUrl + "ping";
        var f = new GameFixture(settings: settings);
        f.Services.Http = new DesktopHttp(f.Services.Log, new FrameLoop(f.Host.Runtime));
        f.GS._myDetail = new PlayerDetail { _id = "p-42", username = "ravi", profilePicUrl = "3" };
        f.GS._tmpToken = SignInToken;
        return f;
    }

    [Fact]
    public async Task The_history_is_fetched_and_a_posted_message_comes_back_stored()
    {
        // One "me" is the text "true" and the other a boolean false; both forms have to be
        // understood.
        await _server.Server.SetSupportHistoryAsync("p-42", new JsonArray(
            new JsonObject { ["message"] = "hello", ["cd"] = "2024-01-01T00:00:00Z", ["me"] = "true" },
            new JsonObject { ["message"] = "hi, how can we help?", ["cd"] = "2024-01-01T00:01:00Z", ["me"] = false }));
        using var f = Scene();

        f.GS.StartCoroutine(f.GS.getSupportAdvanceWWWRequest());
        // The coroutine advances only as frames run, so the wait has to pump them; ten seconds is
        // the limit.
        Assert.True(f.Host.PumpUntil(() => f.GS._feedback.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { true, false }, f.GS._feedback.Select(r => r.me));

        f.GS.feedbackUI!.Instantiate(f.Scene.Screens);
        f.Step(1);
        var chat = FeedbackUI.Inst!;
        chat.chatMessage!.TextValue = "my chips";
        chat.sendChatMessage();
        Assert.True(f.Host.PumpUntil(() => f.GS._feedback.Count == 3, TimeSpan.FromSeconds(10)));
        Assert.Equal(("my chips", true), (f.GS._feedback[2].message, f.GS._feedback[2].me));
        // A non-null result shows that the time the server stamped on the message can be parsed.
        Assert.NotNull(GS.ElapsedSince(f.GS._feedback[2].cd));

        var post = (await _server.Server.HttpRequestsAsync("/support/feedback-Ostrevo")).Single(r => r.Method == "POST");
        // Cuts off a charset or other parameter after the semicolon.
        Assert.Equal("application/json", post.ContentType.Split(';')[0]);
        // the support chat answers the sign-in's own token, in the body and in the history's address
        Assert.Equal(SignInToken, (string)post.Json!["token"]!);
        // Messages are posted to the plain address, while the history adds the player's id. Single
        // also shows that the history was fetched just once, although the chat was opened and used
        // in between.
        var history = (await _server.Server.HttpRequestsAsync("/support/feedback-Ostrevo/p-42")).Single(r => r.Method == "GET");
        Assert.Equal("?token=" + SignInToken, history.Query);
    }

    [Fact]
    public async Task The_list_arrives_on_the_first_frame_and_a_press_is_reported()
    {
        using var f = Scene();
        // Nothing here asks for the list; running frames is enough. Two games are awaited because
        // fewer would not open the popup.
        Assert.True(f.Host.PumpUntil(() => f.GS._moreGames.Count >= 2, TimeSpan.FromSeconds(10)));

        f.GS.OpenMoreGames(f.Scene.Screens);
        f.Step(1);
        var tile = MoreGameUI.Inst!._rectParent!.GetChild(0).Get<MoreGameCell>()!;
        tile.OnAppBtnClick();

        // The report travels over HTTP, so the server is given time to receive it.
        var click = await _server.Server.WaitForHttpRequestAsync("POST", "/moregames/click", TimeSpan.FromSeconds(10));
        Assert.Equal(new[] { "keyword", "gameName", "device_type", "organization", "token" }, click.Json!.AsObject().Select(kv => kv.Key));
        Assert.Equal(f.GS._moreGames[0].keyword, (string)click.Json!["keyword"]!);
    }
}
