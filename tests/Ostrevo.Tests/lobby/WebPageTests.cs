/*
 * Covers the popup that shows web pages inside the game, from the whole popup down to the parsing
 * of HTML. WebViewUI holds the title bar and a panel, the panel fetches the address, and
 * WebPageText turns the answer into text blocks and links that the panel lays out. A followed link
 * scrolls within the page, loads in the panel when it belongs to the same site, or goes to the
 * browser, whose opened addresses the fixture records. OpenPage builds the popup and steps the
 * clock, so unless answers are held the page is already handled when it returns.
 */
using Ostrevo.Engine;
using Ostrevo.Tests.Practice;

namespace Ostrevo.Tests.Lobby;

[Collection(SceneCollection.Name)]
public class WebPageTests
{
    /// <summary>
    /// The title holds both an entity and tags. The entity is decoded but the tags are kept as
    /// characters, since a title element contains text and not markup.
    /// </summary>
    const string Page = "<html><head><title>Game &amp; <b>Rules</b></title></head><body>x</body></html>";

    /// <summary>
    /// The popup is placed under the dashboard's node, so the lobby must be up before this is
    /// called.
    /// </summary>
    static WebViewUI OpenPage(GameFixture f, string url, string title = "Game Rules")
    {
        var ui = f.GS.webViewUI!.Instantiate(DashboardUI.Inst!.Node).Get<WebViewUI>()!;
        ui.Init(title, url);
        f.Step(1);
        return ui;
    }

    /// <summary>
    /// The margin is the height divided by 6.5 with the fraction cut off: 1920 gives 295.38 and so
    /// 295, and 960 gives 147.69 and so 147, where rounding would give 148.
    /// </summary>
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
        // The panel is shorter than its parent by the margin worked out for a height of 1920.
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

    /// <summary>
    /// The address is given with a raw space, and the request that leaves must already carry the
    /// escaped form.
    /// </summary>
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
        // The text "refused" is what must reach the error line in the log; the status is not part
        // of it.
        using var f = ServicePopupKit.InLobby((m, u, b) => HttpResult.Fail("refused", 503));
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        Assert.False(ui.WebView!.Loaded);
        Assert.True(f.AnyLogLine("CallOnError[refused]"));
        ui.closeWebView();
        f.Step(1);
        Assert.True(ui.IsDestroyed);
    }

    /// <summary>
    /// The responder would answer any address with a page, so only a check of the scheme can keep
    /// these from loading.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://ostrevo.example/x")]
    [InlineData("")]
    public void Only_http_and_https_pages_are_fetched_or_handed_to_the_browser(string url)
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        // Setting up the lobby may already have sent requests, so the ones made by opening the
        // page are those past this count.
        int requests = f.Http().Requests.Count;
        var ui = OpenPage(f, url);
        var view = ui.WebView!;

        // nothing but the connectivity probe went out
        Assert.All(f.Http().Requests.Skip(requests), r => Assert.EndsWith("/ping", r.Url));
        Assert.False(view.OpenInBrowser());
        Assert.Empty(f.Urls().Opened);
        // With nothing that could be opened, the button is left out and a notice takes the page's
        // place.
        Assert.DoesNotContain(WebPanel.OpenLabel, LobbyKit.Texts(ui.Node));
        Assert.Contains(WebPanel.NotShownText, LobbyKit.Texts(ui.Node));
    }

    [Fact]
    public void The_back_key_closes_the_popup_with_its_web_panel()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(Page));
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        // Taken before the back key, so that the panel itself can be checked after its popup is
        // gone.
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
        // Must be set before the page is opened, so that its answer is still outstanding when the
        // popup closes.
        f.Http().Hold = true;
        var ui = OpenPage(f, "https://ostrevo.example/rules/Ostrevo");
        ui.closeWebView();
        f.Step(1);
        f.Http().Flush();
        // The text stops at the bracket, so a load report for any address would be caught.
        Assert.False(f.AnyLogLine("CallOnLoaded["));
    }

    /// <summary>
    /// The roll must be strictly below the percentage: 49 against 50 shows the advert, 50 against
    /// 50 does not. With the ad flag off nothing is shown, even at 100 percent and a roll of 0.
    /// </summary>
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
        // Replaced before the click, because the roll is made while closing.
        ui.Rng = new FixedRandom(roll);
        f.Host.Click(ui.closeBtn!);
        f.Step(1);
        Assert.Equal(shown, ServicePopupKit.Ads.InterstitialRequests);
        // Closing may use only the main interstitial, so the counters for the second one and for
        // promotions must stay at zero.
        Assert.Equal(0, ServicePopupKit.Ads.SecondInterstitialRequests);
        Assert.Equal(0, f.GS.PromotionalRequests);
    }

    /// <summary>
    /// Runs of blanks and line breaks become one space and the ends are trimmed. The element is
    /// found whatever its letter case or attributes, and a page without one gives an empty title.
    /// </summary>
    [Theory]
    [InlineData("<title>  Two\n  lines </title>", "Two lines")]
    [InlineData("<TITLE lang=\"en\">Caps</TITLE>", "Caps")]
    [InlineData("<p>no title</p>", "")]
    [InlineData("<title>never closed", "never closed")] // read to the end, as a browser does
    public void The_page_title_is_read_from_its_title_element(string html, string title) =>
        Assert.Equal(title, WebPanel.PageTitle(html));

    /// <summary>
    /// Brings together what the reader has to sort out: script and style text, a link to a place on
    /// the page, a relative link, a script link, a list within a list, loose text, a form and a
    /// table.
    /// </summary>
    const string Article = """
        <html><head><title>Rules</title><script>document.write("hidden")</script><style>p{color:red}</style></head>
        <body><nav><a href="#play">Jump</a></nav>
        <h1 id="top">How to <b>play</b></h1>
        <p>First   line<br>second line, see <a href="/home/privacy">privacy</a> and <a href="javascript:alert(1)">this</a>.</p>
        <ol><li>Bid<ul><li>at least 14</li></ul></li><li><a href="https://other.example/x">Elsewhere</a></li></ol>
        <div>Loose text <i>in a div</i></div>
        <h2 id="play">Play</h2><form><input value="no"><button>Go</button></form>
        <table><tr><td>cell</td></tr></table>
        </body></html>
        """;

    [Fact]
    public void A_page_reads_as_headings_paragraphs_and_list_items_with_its_web_links_and_without_scripts_or_forms()
    {
        var page = WebPageText.Read(Article, "https://site.example/rules/Ostrevo");
        // Tuples compare by value, so the whole list can be checked at once. Links are left out
        // here and checked per block below.
        var blocks = page.Blocks.Select(b => (b.Kind, b.Level, b.Marker, b.Text, b.Id)).ToList();
        Assert.Equal("Rules", page.Title);
        // The nested bullet does not disturb the outer numbering: "Bid" is 1, "at least 14" gets a
        // bullet, and "Elsewhere" continues with 2. Nothing from the form appears.
        Assert.Equal(new (PageBlockKind, int, string, string, string)[]
        {
            (PageBlockKind.Paragraph, 0, "", "Jump", ""),
            (PageBlockKind.Heading, 1, "", "How to play", "top"),
            (PageBlockKind.Paragraph, 0, "", "First line\nsecond line, see privacy and this.", ""),
            (PageBlockKind.ListItem, 0, "1.", "Bid", ""),
            (PageBlockKind.ListItem, 0, "•", "at least 14", ""),
            (PageBlockKind.ListItem, 0, "2.", "Elsewhere", ""),
            (PageBlockKind.Paragraph, 0, "", "Loose text in a div", ""),
            (PageBlockKind.Heading, 2, "", "Play", "play"),
            (PageBlockKind.Paragraph, 0, "", "cell", ""),
        }, blocks);
        // links: relative ones resolved on the page's site, a place on the page kept as "#id", scripts dropped
        Assert.Equal(["#play"], page.Blocks[0].Links.Select(l => l.Href));
        // The paragraph has two links in the source but only this one is offered. The script link
        // loses its target while its word "this" stays in the text.
        Assert.Equal(["https://site.example/home/privacy"], page.Blocks[2].Links.Select(l => l.Href));
        Assert.Equal(["https://other.example/x"], page.Blocks[5].Links.Select(l => l.Href));
    }

    /// <summary>
    /// Relative addresses replace the last segment of the base, so "c?d=1" on /rules/page becomes
    /// /rules/c?d=1. A link to the base page itself shrinks to its fragment. Null means that no
    /// link is offered, as for other schemes, a bare "#" and blanks.
    /// </summary>
    [Theory]
    [InlineData("/a/b", "https://site.example/a/b")]
    [InlineData("c?d=1", "https://site.example/rules/c?d=1")]
    [InlineData("#here", "#here")]
    [InlineData("https://site.example/rules/page#here", "#here")] // the same page
    [InlineData("http://other.example/", "http://other.example/")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:a@b.example", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("#", null)]
    [InlineData("  ", null)]
    public void A_link_is_offered_only_as_a_web_address_or_a_place_on_the_page(string href, string? expected) =>
        Assert.Equal(expected, WebPageText.Resolve(href, new Uri("https://site.example/rules/page")));

    [Fact]
    public void A_huge_page_is_cut_to_a_bounded_number_of_blocks()
    {
        // One thousand paragraphs of 5000 characters each, meant to exceed both limits. Read is
        // also given no base address here, which it must accept.
        var html = "<body>" + string.Concat(Enumerable.Repeat("<p>" + new string('x', 5000) + "</p>", 1000)) + "</body>";
        var page = WebPageText.Read(html, null);
        Assert.Equal(WebPageText.MaxBlocks, page.Blocks.Count);
        // A shortened block may be one character longer than the limit.
        Assert.All(page.Blocks, b => Assert.True(b.Text.Length <= WebPageText.MaxBlockLength + 1));
    }

    [Fact]
    public void The_panel_shows_the_page_text_and_its_links_open_in_the_browser_or_scroll_to_their_place()
    {
        // long enough that the place of "Play" lies below the panel
        var page = Article.Replace("<h2 id=\"play\">", string.Concat(Enumerable.Repeat("<p>More about the rules.</p>", 40)) + "<h2 id=\"play\">");
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(page));
        var ui = OpenPage(f, "https://site.example/rules/Ostrevo");
        var view = ui.WebView!;
        var texts = LobbyKit.Texts(view.Node);
        // In the panel the marker and the text of a list item are joined with a space, as in "1.
        // Bid".
        foreach (var t in new[] { "How to play", "1. Bid", "• at least 14", "Loose text in a div", "Play" }) Assert.Contains(t, texts);
        // "hidden" stands only in the script and "Go" only on the form's button, so either one
        // would show that left-out content got through.
        Assert.DoesNotContain(texts, t => t.Contains("hidden") || t.Contains("Go"));

        // "Elsewhere" is a list item that is nothing but its link: the item itself opens it
        var elsewhere = view.Content!.Children.First(c => c.Get<Text>()?.PlainText == "2. Elsewhere");
        f.Host.Click(elsewhere);
        Assert.Equal("https://other.example/x", f.Urls().Opened.Single());

        // "Jump" goes to the heading with the id "play" without leaving the game
        Assert.True(view.OpenLink(new PageLink("Jump", "#play")));
        f.Step(0.2);
        // Still just the address from "Elsewhere", so the jump did not go to the browser.
        Assert.Single(f.Urls().Opened);
        // A block with an id becomes a node named "Block#" followed by that id, which is how its
        // place is found.
        var heading = view.Content.Children.First(c => c.Name == "Block#play");
        Assert.True(heading.AnchoredPosition.Y > 1000, "the heading lies far down the page");
        // scrolled as far as it goes towards it: the heading stands inside the panel's page area
        var shownAt = heading.AnchoredPosition.Y + view.Content.AnchoredPosition.Y;
        // The content moves up by a negative offset, so the sum is the heading's place within the
        // panel: at 3000 with the content at -2600 it would stand at 400. The upper bound leaves
        // room for the heading's full height.
        Assert.InRange(shownAt, 0, view.Content.Parent!.Height - heading.Height);
    }

    /// <summary>
    /// Has one link within the site, written relative, and one to another host.
    /// </summary>
    const string Privacy = """
        <html><head><title>Privacy</title></head><body><h1>Privacy policy</h1>
        <p>Read also the <a href="/home/terms">terms of use</a>.</p>
        <p><a href="https://other.example/help">Help elsewhere</a></p></body></html>
        """;
    // long enough that "Accounts" lies below the panel
    static readonly string Terms = "<html><head><title>Terms</title></head><body><h1>Terms of use</h1><p>By playing you agree.</p>"
        + string.Concat(Enumerable.Repeat("<p>More of the terms.</p>", 40)) + "<h2 id=\"accounts\">Accounts</h2><p>One each.</p></body></html>";

    /// <summary>
    /// Scheme, host and port must all agree for a link to stay in the popup. A default port written
    /// out counts as the same port, and a subdomain counts as another host.
    /// </summary>
    [Theory]
    // (link, where it goes: "panel" loads it in the popup, "browser" hands it over)
    [InlineData("https://site.example/home/terms", "panel")]
    [InlineData("https://SITE.example/home/terms", "panel")] // host names know no case
    [InlineData("https://site.example:443/home/terms", "panel")] // the scheme's own port
    [InlineData("https://site.example/home/terms#accounts", "panel")]
    [InlineData("http://site.example/home/terms", "browser")] // another scheme is another site
    [InlineData("https://site.example:8443/home/terms", "browser")]
    [InlineData("https://sub.site.example/home/terms", "browser")]
    [InlineData("https://other.example/help", "browser")]
    public void Links_within_the_site_open_in_the_popup_and_others_in_the_browser(string href, string where)
    {
        // The terms are served for this path on whatever host, so the outcome depends on how the
        // link is judged and not on the fake service.
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(u.Contains("/home/terms", StringComparison.Ordinal) ? Terms : Privacy));
        var ui = OpenPage(f, "https://site.example/home/privacy", "Privacy Policy");
        var view = ui.WebView!;
        int fetched = f.To("example").Count;

        Assert.True(view.OpenLink(new PageLink("link", href)));
        f.Step(0.2);

        if (where == "panel")
        {
            Assert.Empty(f.Urls().Opened);
            // The fragment is cut from both sides because it only names a place on the page. The
            // rest is compared as written, including the capitals and the port.
            Assert.Equal(href.Split('#')[0], f.To("example").Last().Url.Split('#')[0]);
            Assert.Equal(fetched + 1, f.To("example").Count);
            Assert.True(view.Loaded);
            Assert.Equal("Terms", view.Page!.Title);
            Assert.Contains("Terms of use", LobbyKit.Texts(view.Node));
            Assert.Contains(href, LobbyKit.Texts(ui.Node)); // the title bar names the page shown
            // Following a link does not replace the title that the popup was opened with.
            Assert.Equal("Privacy Policy", ui.titleTxt!.PlainText);
        }
        else
        {
            Assert.Equal(href, f.Urls().Opened.Single());
            Assert.Equal(fetched, f.To("example").Count);
            // A link handed to the browser leaves the page in the panel as it was, with no further
            // fetch.
            Assert.Equal("Privacy", view.Page!.Title);
        }
    }

    [Fact]
    public void The_terms_link_of_the_privacy_page_is_clicked_and_read_in_the_popup()
    {
        using var f = ServicePopupKit.InLobby((m, u, b) => ServicePopupKit.Ok(u.Contains("/home/terms", StringComparison.Ordinal) ? Terms : Privacy));
        var ui = OpenPage(f, "https://site.example/home/privacy", "Privacy Policy");
        var view = ui.WebView!;
        // The paragraph itself ends in "use." with a full stop, so this finds the separate
        // clickable node made for the link.
        var terms = view.Content!.Children.First(c => c.Get<Text>()?.PlainText.EndsWith("terms of use", StringComparison.Ordinal) == true && c.Get<Button>() != null);
        f.Host.Click(terms);
        f.Step(0.2);
        Assert.Empty(f.Urls().Opened);
        // The panel's address moves on with the followed link.
        Assert.Equal("https://site.example/home/terms", view.Url);
        Assert.Contains("By playing you agree.", LobbyKit.Texts(view.Node));

        // a page of the site opened at a place scrolls there once it is laid out
        view.OpenLink(new PageLink("Accounts", "https://site.example/home/terms#accounts"));
        f.Step(0.2);
        var heading = view.Content.Children.First(c => c.Name == "Block#accounts");
        Assert.True(heading.AnchoredPosition.Y > 1000, "the heading lies far down the page");
        var shownAt = heading.AnchoredPosition.Y + view.Content.AnchoredPosition.Y;
        Assert.InRange(shownAt, 0, view.Content.Parent!.Height - heading.Height);

        // the popup still closes with the back key from a followed page
        f.Host.Back();
        f.Step(1);
        // One press is enough although more than one page was visited: the back key closes the
        // popup and does not step back through the pages.
        Assert.Null(WebViewUI.Inst);
    }
}
