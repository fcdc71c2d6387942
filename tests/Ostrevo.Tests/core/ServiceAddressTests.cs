using System.Diagnostics;
using Ostrevo.Engine;
using Ostrevo.Tests.Support;

namespace Ostrevo.Tests.core;

/// <summary>The service addresses follow the game server in use unless a setting names one.</summary>
public sealed class ServiceAddressTests
{
    public static TheoryData<string, string[], string> Addresses => new()
    {
        // setting, overrides (KEY=VALUE), the address used
        { "InternetCheckUrl", ["ServerLocal=http://10.0.0.5:7000/"], "http://10.0.0.5:7000/ping" },
        { "FeedbackURL", ["ServerLocal=http://10.0.0.5:7000"], "http://10.0.0.5:7000/support" },
        { "MoreGameServerURL", ["ServerType=Dev", "ServerDev=https://dev.example/game/"], "https://dev.example/game/moregames/list" },
        { "MoreGameClickServerURL", ["ServerType=Live"], "https://play.ostrevo.example/moregames/click" },
        { "OfferURL", [], "http://127.0.0.1:4500/services/offers" },
        { "OfferCheckURL", [], "http://127.0.0.1:4500/services/checkoffer" },
        { "RuleLink", ["ServerLocal=http://h:1/"], "http://h:1/rules/Ostrevo" },
        { "PrivacyLink", ["ServerLocal=http://h:1/"], "http://h:1/home/privacy" },
        // a setting that names an address keeps it, whatever the server
        { "InternetCheckUrl", ["ServerLocal=http://h:1/", "InternetCheckUrl=https://probe.example/204"], "https://probe.example/204" },
        { "FeedbackURL", ["FeedbackURL=https://support.example"], "https://support.example" },
        // not a service of the game server: no address made up
        { "PromotionalCallAPI", ["ServerLocal=http://h:1/"], "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_service_address_is_the_setting_or_its_path_on_the_server_in_use(string key, string[] overrides, string expected)
    {
        var o = overrides.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var s = GameSettings.Load(null, o, _ => null);
        Assert.Equal(expected, s.Address(key));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:4500/")]
    [InlineData("127.0.0.1:4500")]
    [InlineData("")]
    public void The_program_stops_with_a_message_and_a_failing_exit_for_a_server_that_is_no_web_address(string server)
    {
        var saved = Console.Error;
        using var err = new StringWriter();
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--server", server, "--headless", "--seconds", "0"]); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains("--server needs an http or https address", err.ToString());
    }

    [Fact]
    public void The_server_option_moves_every_service_the_game_reads_with_it()
    {
        var settings = GameBoot.LoadSettings(AppOptions.Parse(["--server", "http://192.168.1.20:4600"]), new MemoryLog());
        using var f = new GameFixture(settings: settings);
        var gs = f.GS;
        Assert.Equal("http://192.168.1.20:4600/", f.Scene.Socket.getBaseUrl);
        foreach (var address in new[] { gs._internetCheckUrl, gs.feedbackURL, gs.moreGameServerURL, gs.moreGameClickServerURL, gs.ruleLink })
            Assert.StartsWith("http://192.168.1.20:4600/", address);
    }
}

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

/// <summary>The special offers are asked for once the configuration is applied, and the lobby's offer button follows them.</summary>
public sealed class OfferStartTests
{
    const string Base = "http://cfg.test/";

    [Theory]
    [InlineData(null, Base + "services/offers", true)]
    [InlineData("https://offers.example/list", "https://offers.example/list", true)]
    [InlineData(null, Base + "services/offers", false)] // the service answers with no offer
    public void The_offer_list_is_asked_at_the_offer_address_and_the_offer_button_shows_only_with_an_offer(string? setting, string asked, bool anOffer)
    {
        using var s = new LinkScene(new FakeSocketLink(), settings: g =>
        {
            g["ServerLocal"] = Base;
            if (setting != null) g["OfferURL"] = setting;
        });
        var list = new System.Text.Json.Nodes.JsonObject
        {
            ["error"] = !anOffer,
            ["data"] = anOffer ? System.Text.Json.Nodes.JsonNode.Parse("[{\"chips\": 35000, \"package_id\": \"brivaneostrevopack3\", \"offer_id\": \"o1\"}]") : null,
        }.ToJsonString();
        var http = (FakeHttp)s.Host.Services.Http;
        http.Responder = (_, url, _) =>
            url == Base + "getConfig" ? new HttpResult(true, 200, "{}"u8.ToArray(), "")
            : url == asked ? new HttpResult(true, 200, System.Text.Encoding.UTF8.GetBytes(s.GS.AESEncrypt(list)), "")
            : url.EndsWith("/ping", StringComparison.Ordinal) ? new HttpResult(true, 200, [], "")
            : HttpResult.Fail("HTTP 404", 404);
        var button = DashboardUI.Inst!.offerBtn!;
        Assert.False(button.Active); // hidden until the service has sent an offer

        s.Socket.StartCoroutine(s.Socket.ChooseServer());
        s.Host.Step(0.5);

        var (method, _, body) = Assert.Single(http.Requests, r => r.Url == asked);
        Assert.Equal("POST", method);
        Assert.Contains("game=ostrevo", body);
        Assert.Equal(anOffer, button.Active);
    }
}
