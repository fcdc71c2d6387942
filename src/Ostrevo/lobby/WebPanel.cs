using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// The desktop's web view: a panel that fetches the page (http and https only) and shows its readable
/// content in the window (title, headings, paragraphs, lists and links, read by <see cref="WebPageText"/>),
/// with "Open in browser" beside it. A link to another page of the shown page's site (its scheme, host
/// and port: the server's pages) loads in the panel; any other web address opens in the browser; a link
/// to a place on the page scrolls there. It raises the started callback when a load begins, the loaded
/// callback when the page arrived and the error callback otherwise. Pages are not rendered, so scripts are not run.
/// </summary>
public sealed class WebPanel : Behaviour
{
    public const string OpenLabel = "Open in browser";
    public const string NotShownText = "This page cannot be shown.";
    public const string FailedText = "The page could not be loaded.";
    public const float ContentWidth = 980;
    public static readonly Color InkColor = new(28, 28, 36);
    public static readonly Color LinkColor = new(26, 82, 200);

    private Action<string>? _onError, _onLoaded, _onStarted;
    private Text? _address, _state, _pageTitle;
    private Button? _open;
    private ScrollView? _scroll;
    private Node? _content;
    private int _generation;

    /// <summary>The address being shown, or "" before the first load.</summary>
    public string Url { get; private set; } = "";
    public bool Loaded { get; private set; }
    /// <summary>The readable content of the loaded page; null before one arrived.</summary>
    public PageText? Page { get; private set; }
    /// <summary>The panel's page content: one node per block and per link, in reading order.</summary>
    public Node? Content => _content;

    /// <summary>
    /// The four callbacks: a page message (no page sends one here, as scripts are not run), an error,
    /// the page loaded, and a load started.
    /// </summary>
    public void Init(Action<string> onMessage, Action<string> onError, Action<string> onLoaded, Action<string> onStarted)
    {
        (_onError, _onLoaded, _onStarted) = (onError, onLoaded, onStarted);
        var body = UiKit.Full(Node, "Body");
        body.Add(new Image(Color.White));
        _pageTitle = Top(body, "PageTitle", 0, 16, 1020, 76).Add(new Text("", 48) { Color = InkColor, Bold = true, BestFit = true, Align = HAlign.Left });
        _address = Top(body, "Address", -190, 104, 640, 56).Add(new Text("", 28) { Color = LinkColor, BestFit = true, Align = HAlign.Left });
        _open = UiKit.Button(body, "OpenInBrowser", OpenLabel, "open", _ => OpenInBrowser(), 0, 0, 360, 84, UiKit.ButtonBlue, 38);
        _open.Node.Place(0.5f, 0, 330, 92, 360, 84);
        _open.Node.SetActive(false);
        _state = Top(body, "State", 0, 200, 1000, 70).Add(new Text("", 34) { Color = new Color(90, 90, 100), BestFit = true });
        var rule = Top(body, "Rule", 0, 188, 1040, 4);
        rule.Add(new Image(new Color(210, 214, 222)));

        var view = UiKit.Full(body, "Page");
        view.SizeDelta = new Vector2(-40, -210);
        view.AnchoredPosition = new Vector2(0, 105);
        _scroll = view.Add(new ScrollView());
        var content = UiKit.Node(view, "Content", 0, 0, ContentWidth, 0);
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(1, 0);
        content.SizeDelta = Vector2.Zero;
        content.Add(new LayoutGroup { Vertical = true, Spacing = 14, PaddingStart = 16, PaddingEnd = 40 });
        _scroll.Content = content;
        _content = content;
        Node.SetActive(false);
    }

    private static Node Top(Node parent, string name, float x, float y, float w, float h) =>
        parent.CreateChild(name).Place(0.5f, 0, x, y, w, h);

    /// <summary>Insets in screen pixels from the sides of the parent.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        Node.Stretch();
        Node.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        Node.AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
    }

    public void Show() => Node.SetActive(true);

    /// <summary>Scripts need a page engine, which the desktop panel does not have; they are only logged.</summary>
    public void EvaluateJS(string script) => GS.InstOrNull?.Log.Info("web panel: script not run (" + script.Length + " characters)");

    public void Load(string url)
    {
        int generation = ++_generation;
        Url = url ?? "";
        Loaded = false;
        Page = null;
        ClearContent();
        if (_address != null) _address.Content = RichText.Escape(Url);
        if (_pageTitle != null) _pageTitle.Content = "";
        if (!UrlRules.IsDownloadable(Url))
        {
            _open?.Node.SetActive(false);
            SetState(NotShownText);
            _onError?.Invoke("not a web address");
            return;
        }
        _open?.Node.SetActive(true);
        SetState("Loading…");
        _onStarted?.Invoke(Url);
        GS.Inst.Services.Http.Get(Url, r =>
        {
            if (IsDestroyed || generation != _generation) return;
            if (r.Ok)
            {
                Loaded = true;
                Page = WebPageText.Read(r.Text, Url);
                if (_pageTitle != null) _pageTitle.Content = RichText.Escape(Page.Title);
                SetState(Page.Blocks.Count == 0 ? "This page has no text to show here." : "");
                ShowBlocks(Page);
                if (Uri.TryCreate(Url, UriKind.Absolute, out var shown) && shown.Fragment.Length > 1) ScrollTo(shown.Fragment[1..]);
                _onLoaded?.Invoke(Url);
            }
            else
            {
                SetState(FailedText);
                _onError?.Invoke(r.Error.Length > 0 ? r.Error : "HTTP " + r.Status);
            }
        });
    }

    private void ClearContent()
    {
        if (_content == null) return;
        foreach (var c in _content.Children.ToArray()) c.Destroy();
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, 0);
    }

    private void ShowBlocks(PageText page)
    {
        if (_content == null) return;
        int i = 0;
        foreach (var b in page.Blocks)
        {
            var (size, bold, indent) = b.Kind switch
            {
                PageBlockKind.Heading => (b.Level <= 1 ? 52f : b.Level == 2 ? 44f : 38f, true, 0f),
                PageBlockKind.ListItem => (34f, false, 40f),
                _ => (34f, false, 0f),
            };
            var text = b.Kind == PageBlockKind.ListItem ? b.Marker + " " + b.Text : b.Text;
            // a block that is one link and nothing else is the link itself
            bool isLink = b.Links.Count == 1 && b.Links[0].Text == b.Text;
            var node = Line(_content, "Block" + i++, RichText.Escape(text), size, bold, isLink ? LinkColor : InkColor, indent);
            if (b.Kind == PageBlockKind.Heading && i > 1) node.SizeDelta = new Vector2(node.SizeDelta.X, node.SizeDelta.Y + 16);
            if (b.Id.Length > 0) node.Name = "Block#" + b.Id;
            if (isLink) MakeLink(node, b.Links[0]);
            else
                foreach (var link in b.Links)
                    MakeLink(Line(_content, "Link", "\u25B6 " + RichText.Escape(link.Text), 32, false, LinkColor, indent + 30), link);
        }
    }

    private void MakeLink(Node node, PageLink link)
    {
        node.Get<Text>()!.Raycast = true;
        node.Add(new Button("link", _ => OpenLink(link)));
    }

    /// <summary>A block of text as wide as the page, as high as its wrapped lines.</summary>
    private Node Line(Node parent, string name, string content, float size, bool bold, Color color, float indent)
    {
        var n = UiKit.Node(parent, name, indent / 2, 0, ContentWidth - indent, 10);
        var t = n.Add(new Text(content, size) { Color = color, Bold = bold, Wrap = true, Align = HAlign.Left, VAlign = VAlign.Top });
        n.SizeDelta = new Vector2(n.SizeDelta.X, MathF.Ceiling(t.PreferredSize(Runtime.TextMeasurer).Y) + 6);
        return n;
    }

    /// <summary>
    /// A link of the page: a place on the page scrolls into view; another page of the shown page's site
    /// loads here; any other web address opens in the desktop's browser (only http and https leave the game).
    /// </summary>
    public bool OpenLink(PageLink link)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (link.InPage) return ScrollTo(link.Href[1..]);
        if (!UrlRules.IsDownloadable(link.Href)) return false;
        if (string.Equals(SiteOf(link.Href), SiteOf(Url), StringComparison.OrdinalIgnoreCase))
        {
            Load(link.Href);
            return true;
        }
        return gs.Services.Urls.Open(link.Href);
    }

    /// <summary>The scheme, host and port of an http or https address ("https://example.com:8443"); "" for anything else.</summary>
    public static string SiteOf(string? url) =>
        UrlRules.IsDownloadable(url) && Uri.TryCreate(url!.Trim(), UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "";

    /// <summary>Brings the block with this element id to the top of the panel, as far as the page goes.</summary>
    private bool ScrollTo(string id)
    {
        var target = _content?.Children.FirstOrDefault(c => c.Name == "Block#" + id);
        if (target == null || _content == null) return false;
        _content.Get<LayoutGroup>()?.Arrange(); // blocks just shown have their places at once
        _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, -target.AnchoredPosition.Y);
        return true;
    }

    /// <summary>Hands the page to the desktop's browser; only http and https addresses leave the game here.</summary>
    public bool OpenInBrowser()
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        if (!UrlRules.IsDownloadable(Url)) return false;
        return gs.Services.Urls.Open(Url);
    }

    /// <summary>The text of the page's title element, white space collapsed, at most 120 characters; "" when there is none.</summary>
    public static string PageTitle(string? html) => WebPageText.Read(html, null).Title;

    private void SetState(string text)
    {
        if (_state != null) _state.Content = RichText.Escape(text);
    }
}
