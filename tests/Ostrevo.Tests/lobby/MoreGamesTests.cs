/*
 * Tests the list of other games: fetching it, parsing it, showing it as tiles, and what a press or
 * a close sets off. Service builds a fake HTTP responder for the list and click addresses, and the
 * list is requested by itself on the first frame. The responder therefore has to be installed
 * before the first step. OpenList waits for that answer and opens the popup, and Tiles reads its
 * cells. Results are read from GS._moreGames, the requests made, the addresses opened and the
 * recorded events.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Practice;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class MoreGamesTests
{
    const string ListUrl = "http://127.0.0.1:4500/moregames/list";
    const string ClickUrl = "http://127.0.0.1:4500/moregames/click";
    const string Token = "OstrevoServiceToken0123456789abc";

    /// <summary>
    /// The icon address carries literal backslashes before its slashes, so the parser has to remove
    /// them; the link is passed in as it is.
    /// </summary>
    static JsonObject Game(string keyword, string link) => new()
    {
        ["keyword"] = keyword, ["name"] = "Game " + keyword, ["icon"] = "https:\\/\\/cdn.example\\/" + keyword + ".png", ["link"] = link,
    };

    /// <summary>
    /// Wraps the games in an envelope that is accepted, with "error" as a boolean false.
    /// </summary>
    static string List(params JsonObject[] games) => new JsonObject { ["error"] = false, ["data"] = new JsonArray(games) }.ToJsonString();

    /// <summary>
    /// The first link has one equals sign and so yields a package name; the second has none.
    /// </summary>
    static readonly string TwoGames = List(
        Game("rummy", "https://play.google.com/store/apps/details?id=com.maker.rummy"),
        Game("ludo", "https://games.example/ludo"));

    /// <summary>
    /// Everything but the two service addresses gets a 404, icons included, so the tiles must
    /// appear without their pictures.
    /// </summary>
    static Func<string, string, string, HttpResult> Service(string list) => (m, url, b) =>
        url == ListUrl ? ServicePopupKit.Ok(list) : url == ClickUrl ? ServicePopupKit.Ok("{\"error\": false}") : HttpResult.Fail("no route", 404);

    [Fact]
    public void The_list_is_asked_for_once_on_the_first_frame_with_the_token_in_the_body_and_never_in_the_log()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoGames));
        f.Step(0.5);
        var request = Assert.Single(f.To(ListUrl));
        Assert.Equal(new[] { "keyword=ostrevo", "device_type=1", "organization=qz", "token=" + Token }, ServicePopupKit.Pairs(ServicePopupKit.Body(request.Body)));
        Assert.Equal(new[] { "rummy", "ludo" }, f.GS._moreGames.Select(g => g.keyword));
        // Searches every log line, so a logged request body would be caught as well.
        Assert.DoesNotContain(f.Log.Lines, l => l.Line.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_asked_for_while_the_network_is_unreachable()
    {
        // The flag is set while the services are being built, as the request would otherwise go
        // out on the first frame.
        var f = new GameFixture(services: s => ((FakeAppInfo)s.App).NetworkReachable = false);
        using (f)
        {
            f.Step(0.5);
            Assert.Empty(f.To("/moregames/"));
        }
    }

    /// <summary>
    /// Only a boolean false in "error" counts as acceptance: true, a missing value, the text
    /// "false" and the number 0 are all refused, as is text that is cut short or not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"error\": true, \"data\": []}")]
    [InlineData("{\"data\": []}")]
    [InlineData("{\"error\": \"false\", \"data\": []}")]
    [InlineData("{\"error\": 0, \"data\": []}")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"error\": false, \"data\": [")]
    public void A_refused_or_unreadable_list_keeps_the_previous_one(string body)
    {
        using var f = new GameFixture();
        f.Http().Responder = Service(body);
        var kept = new MoreGames { keyword = "kept" };
        f.GS._moreGames.Add(kept);
        f.Step(0.5);
        // Proves that the request did go out, so the old entry survived an answer and not mere
        // silence.
        Assert.Single(f.To(ListUrl));
        Assert.Same(kept, Assert.Single(f.GS._moreGames));
    }

    /// <summary>
    /// Without "data" the list ends up empty. In the mixed array the number and the null are
    /// skipped, leaving one game of three entries.
    /// </summary>
    [Theory]
    [InlineData("{\"error\": false}", 0)]
    [InlineData("{\"error\": false, \"data\": [1, {\"keyword\": \"ostrevo\"}, null]}", 1)]
    public void An_accepted_list_replaces_the_old_one_even_without_data(string body, int count)
    {
        using var f = ServicePopupKit.InLobby();
        f.GS._moreGames.Add(new MoreGames { keyword = "old" });
        f.GS.MoreGameDataSplit(JsonNode.Parse(body));
        Assert.Equal(count, f.GS._moreGames.Count);
    }

    /// <summary>
    /// With exactly one equals sign the name is the text after it, so "?id=com.maker.rummy" gives
    /// "com.maker.rummy". A second one, as in "&amp;hl=en", gives null, and so does none. A link
    /// ending in its only equals sign gives an empty name, not null.
    /// </summary>
    [Theory]
    [InlineData("https:\\/\\/play.google.com\\/store\\/apps\\/details?id=com.maker.rummy", "https://play.google.com/store/apps/details?id=com.maker.rummy", "com.maker.rummy")]
    [InlineData("https://play.google.com/store/apps/details?id=com.maker.rummy&hl=en", "https://play.google.com/store/apps/details?id=com.maker.rummy&hl=en", null)]
    [InlineData("https://games.example/ludo", "https://games.example/ludo", null)]
    [InlineData("https://x.example/?id=", "https://x.example/?id=", "")]
    public void The_bundle_name_is_what_follows_the_one_equals_sign_of_the_link(string link, string url, string? bundle)
    {
        var g = new MoreGames(new JsonObject { ["link"] = link, ["icon"] = "a\\/b" });
        Assert.Equal((url, bundle, "a/b"), (g.AppUrl, g.bundleName, g.AppIconUrl));
    }

    [Fact]
    public void Fewer_than_two_games_open_the_makers_page_in_the_store_instead_of_the_popup()
    {
        // One game is just below the minimum of two.
        using var f = ServicePopupKit.InLobby(Service(List(Game("rummy", "https://games.example/rummy"))));
        f.Step(0.5);
        f.GS.OpenMoreGames(f.Scene.Screens);
        Assert.Null(MoreGameUI.Inst);
        Assert.Equal(f.GS.Settings["DeveloperPageURL"], f.Urls().Opened.Single());
    }

    /// <summary>
    /// The first step lets the list arrive; opening earlier would find fewer than two games and go
    /// to the store page, leaving Inst null. For the same reason the responder must supply at least
    /// two games.
    /// </summary>
    static MoreGameUI OpenList(GameFixture f)
    {
        f.Step(0.5);
        f.GS.OpenMoreGames(f.Scene.Screens);
        f.Step(1);
        return MoreGameUI.Inst!;
    }

    static List<MoreGameCell> Tiles(MoreGameUI ui) => ui._rectParent!.Children.Select(c => c.Get<MoreGameCell>()!).ToList();

    [Fact]
    public void The_popup_shows_one_tile_per_game_in_the_services_order()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoGames));
        var ui = OpenList(f);
        Assert.Equal(new[] { "Game rummy", "Game ludo" }, Tiles(ui).Select(t => t.appName!.PlainText));
        // The address requested has lost the backslashes that Game put in.
        Assert.Contains(f.To("cdn.example"), r => r.Url == "https://cdn.example/rummy.png");
    }

    [Fact]
    public void A_press_reports_the_click_first_and_a_game_without_a_package_opens_its_link_unrecorded()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoGames));
        var ui = OpenList(f);
        // Added after the popup has opened, so it can only record what the press causes.
        var analytics = f.Scene.Managers.CreateChild("FirebaseManager").Add(new FirebaseManager());

        f.Host.Click(Tiles(ui)[1].Node.Find("Tile")!);

        var report = Assert.Single(f.To(ClickUrl));
        // "keyword" names the game that was pressed, while "gameName" names this app.
        Assert.Equal(new[] { "keyword=ludo", "gameName=ostrevo", "device_type=1", "organization=qz", "token=" + Token }, ServicePopupKit.Pairs(ServicePopupKit.Body(report.Body)));
        Assert.Equal("https://games.example/ludo", f.Urls().Opened.Single());
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void A_game_with_a_package_that_is_not_installed_is_recorded_and_its_store_link_opened()
    {
        using var f = ServicePopupKit.InLobby(Service(TwoGames));
        var ui = OpenList(f);
        var analytics = f.Scene.Managers.CreateChild("FirebaseManager").Add(new FirebaseManager());

        Tiles(ui)[0].OnAppBtnClick();

        Assert.Single(f.To(ClickUrl));
        var (name, data) = analytics.Events.Single();
        Assert.Equal("more_game_cell", name);
        // The pairs are compared in order; "user_action=url" marks the case where the link is
        // opened because the package is not installed.
        Assert.Equal(new[]
        {
            "user_action=url", "scr_game_start=No", "game_name=rummy",
            "game_url=https://play.google.com/store/apps/details?id=com.maker.rummy", "game_icon=https://cdn.example/rummy.png",
        }, ServicePopupKit.Pairs(data));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.maker.rummy", f.Urls().Opened.Single());
    }

    [Fact]
    public void A_link_that_is_no_web_address_is_not_opened()
    {
        // Two entries are needed for the popup to open at all. Neither link is http or https, so
        // none is opened, yet both presses are still reported.
        using var f = ServicePopupKit.InLobby(Service(List(Game("a", "javascript:alert(1)"), Game("b", "file:///etc/passwd"))));
        var ui = OpenList(f);
        foreach (var t in Tiles(ui)) t.OnAppBtnClick();
        Assert.Empty(f.Urls().Opened);
        Assert.Equal(2, f.To(ClickUrl).Count);
    }

    /// <summary>
    /// The percentage must be strictly above the roll: 40 beats 39 but not 40, and 0 does not beat
    /// 0. With the ad flag off even 100 shows nothing.
    /// </summary>
    [Theory]
    // Adv.moregames, roll, ad flag, interstitials
    [InlineData(0f, 0, true, 0)]
    [InlineData(100f, 99, true, 1)]
    [InlineData(100f, 0, false, 0)]
    [InlineData(40f, 39, true, 1)]
    [InlineData(40f, 40, true, 0)]
    public void Closing_shows_the_main_interstitial_when_the_percentage_beats_the_roll(float percent, int roll, bool ad, int shown)
    {
        using var f = ServicePopupKit.InLobby(Service(TwoGames));
        f.GS._myDetail.adsPanel.moregames = percent;
        f.GS._myDetail.ad = ad;
        var ui = OpenList(f);
        // The roll is made on closing, so the fixed generator can be put in after the popup is
        // open.
        ui.Rng = new FixedRandom(roll);
        f.Host.Click(ui.closeBtn!);
        f.Step(1);
        Assert.True(ui.IsDestroyed);
        Assert.Equal(shown, ServicePopupKit.Ads.InterstitialRequests);
        // A lost roll shows nothing here, unlike the leaderboard's, which falls back to a
        // promotion.
        Assert.Equal(0, f.GS.PromotionalRequests);
    }
}
