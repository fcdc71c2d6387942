using Ostrevo.Engine;
using Ostrevo.Tests.practice;

namespace Ostrevo.Tests.lobby;

[Collection(SceneCollection.Name)]
public class WebPageTests
{
    const string Page = "<html><head><title>Game &amp; <b>Rules</b></title></head><body>x</body></html>";

    static WebViewUI OpenPage(GameFixture f, string url, string title = "Game Rules")
    {
        var ui = f.GS.webViewUI!.Instantiate(DashboardUI.Inst!.Node).Get<WebViewUI>()!;
        ui.Init(title, url);
        f.Step(1);
        return ui;
    }

    [Theory]
    [InlineData(1920, 295)]
    [InlineData(960, 147)]
    public void The_web_panel_leaves_a_sixth_and_a_half_of_the_screen_for_the_title_bar(double height, int margin) =>
        Assert.Equal(margin, WebViewUI.TopMargin(height));

    [Fact]
    public void A_page_loads_below_the_title_bar_and_reports_its_start_and_its_load()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");

        var view = ui.WebView!;
        Assert.True(view.Loaded);
        Assert.Equal(295, view.Node.Parent!.Height - view.Node.Height, 1);
        Assert.True(f.AnyLogLine("CallOnStarted[https://ostrevo.example/rules/Ostrevo]"));
        Assert.True(f.AnyLogLine("CallOnLoaded[https://ostrevo.example/rules/Ostrevo]"));
        var texts = LobbyKit.Texts(ui.Node);
        Assert.Contains("Game Rules", texts);
        Assert.Contains("Game & <b>Rules</b>", texts); // the page's title, shown as written
        Assert.Contains(WebPanel.OpenLabel, texts);

        f.Host.Click(view.Node.FindDeep("OpenInBrowser")!);
        Assert.Equal("https://ostrevo.example/rules/Ostrevo", f.Urls().Opened.Single());
    }

    [Fact]
    public void Spaces_in_the_address_are_loaded_as_percent_20()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        OpenPage(f, "https://ostrevo.example/rules/Game Rules");
        Assert.Equal("https://ostrevo.example/rules/Game%20Rules", f.To("ostrevo.example").Single().Url);
    }

    [Fact]
    public void A_page_that_fails_reports_the_error_and_still_closes()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => HttpResult.Fail("refused", 503));
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        Assert.False(ui.WebView!.Loaded);
        Assert.True(f.AnyLogLine("CallOnError[refused]"));
        ui.closeWebView();
        f.Step(1);
        Assert.True(ui.IsDestroyed);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://ostrevo.example/x")]
    [InlineData("")]
    public void Only_http_and_https_pages_are_fetched_or_handed_to_the_browser(string url)
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        int requests = f.Http().Requests.Count;
        var ui = OpenPage(f, url);
        var view = ui.WebView!;

        // nothing but the connectivity probe went out
        Assert.All(f.Http().Requests.Skip(requests), r => Assert.EndsWith("/ping", r.Url));
        Assert.False(view.OpenInBrowser());
        Assert.Empty(f.Urls().Opened);
        Assert.DoesNotContain(WebPanel.OpenLabel, LobbyKit.Texts(ui.Node));
        Assert.Contains(WebPanel.NotShownText, LobbyKit.Texts(ui.Node));
    }

    [Fact]
    public void The_back_key_closes_the_popup_with_its_web_panel()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        var view = ui.WebView!;
        f.Host.Back();
        f.Step(1);
        Assert.True(ui.IsDestroyed);
        Assert.True(view.IsDestroyed);
        Assert.Null(WebViewUI.Inst);
    }

    [Fact]
    public void An_answer_after_the_popup_closed_is_ignored()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        f.Http().Hold = true;
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        ui.closeWebView();
        f.Step(1);
        f.Http().Flush();
        Assert.False(f.AnyLogLine("CallOnLoaded["));
    }

    [Theory]
    // Adv.leaderboard, roll, ad flag, interstitials
    [InlineData(50f, 49, true, 1)]
    [InlineData(50f, 50, true, 0)]
    [InlineData(100f, 0, false, 0)]
    public void Closing_shows_the_main_interstitial_when_the_percentage_beats_the_roll(float percent, int roll, bool ad, int shown)
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        f.GS._myDetail.adsPanel.leaderboard = percent;
        f.GS._myDetail.ad = ad;
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        ui.Rng = new FixedRandom(roll);
        f.Host.Click(ui.closeBtn!);
        f.Step(1);
        Assert.Equal(shown, ServicePopupKit.Ads.InterstitialRequests);
        Assert.Equal(0, ServicePopupKit.Ads.SecondInterstitialRequests);
        Assert.Equal(0, f.GS.PromotionalRequests);
    }

    [Theory]
    [InlineData("<title>  Two\n  lines </title>", "Two lines")]
    [InlineData("<TITLE lang=\"en\">Caps</TITLE>", "Caps")]
    [InlineData("<p>no title</p>", "")]
    [InlineData("<title>never closed", "never closed")] // read to the end, as a browser does
    public void The_page_title_is_read_from_its_title_element(string html, string title) =>
        Assert.Equal(title, WebPanel.PageTitle(html));
}
