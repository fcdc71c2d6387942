using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Lobby;

/// <summary>
/// One web page inside the game: a title bar with the page's address and a close control, and below
/// it the desktop's web panel, which loads the page, reports its start, load and errors, and hands
/// it to the browser on request.
/// </summary>
public sealed class WebViewUI : Single<WebViewUI>
{
    public Node? closeBtn;
    public Text? titleTxt;
    /// <summary>The address line of the title bar.</summary>
    public Text? addressTxt;
    /// <summary>The popup's alpha group.</summary>
    public Node? webViewRuleUI;
    public Node? Popup;
    public string URL = "";
    /// <summary>Asks the page for its user agent, which comes back as a page message (only logged).</summary>
    public const string UserAgentScript = "window.postMessage(navigator.userAgent);";
    public Random Rng = Random.Shared;
    private WebPanel? _webView;
    private bool _closing;

    /// <summary>The panel showing the page, once the opening routine made it.</summary>
    public WebPanel? WebView => _webView is { IsDestroyed: false } w ? w : null;

    /// <summary>The web panel's top margin in screen pixels: room for the title bar.</summary>
    public static int TopMargin(double screenHeight) => (int)(screenHeight / 6.5);

    /// <summary>
    /// <paramref name="path"/> on the host of the configured address; null unless that is an http or
    /// https address.
    /// </summary>
    public static string? SiteAddress(string? configured, string path)
    {
        var site = WebPanel.SiteOf(configured);
        return site.Length > 0 ? site + path : null;
    }

    public void Init(string title, string url)
    {
        URL = url ?? "";
        if (titleTxt != null) titleTxt.Content = RichText.Escape(title);
        if (addressTxt != null) addressTxt.Content = RichText.Escape(URL);
        if (Popup != null)
        {
            Popup.Scale = new Vector2(0.001f, 0.001f);
            Tweens.Scale(Popup, 1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                if (closeBtn != null) Tweens.Scale(closeBtn, 1f, 0.5f).SetEase(Ease.OutBack);
            });
        }
        if (webViewRuleUI != null) Tweens.Alpha(webViewRuleUI, 0f, 1f, 0.2f);
        StartCoroutine(ShowPage(URL));
    }

    private IEnumerator ShowPage(string url)
    {
        yield return Wait.Frame();
        var log = GS.Inst.Log;
        var host = Popup ?? Node;
        var view = UiKit.Full(host, "WebView").Add(new WebPanel());
        _webView = view;
        view.Init(
            message => log.Info(string.Format(CultureInfo.InvariantCulture, "CallFromJS[{0}]", message)),
            error => log.Info(string.Format(CultureInfo.InvariantCulture, "CallOnError[{0}]", error)),
            loaded =>
            {
                log.Info(string.Format(CultureInfo.InvariantCulture, "CallOnLoaded[{0}]", loaded));
                view.EvaluateJS(UserAgentScript);
            },
            started =>
            {
                log.Info(string.Format(CultureInfo.InvariantCulture, "CallOnStarted[{0}]", started));
                // a link followed within the site: the title bar names the page now shown
                if (addressTxt != null) addressTxt.Content = RichText.Escape(started);
            });
        view.SetMargins(0, TopMargin(host.Height), 0, 0);
        view.Show();
        view.EvaluateJS("document.body.style.background = 'white';");
        view.Load(url.Replace(" ", "%20", StringComparison.Ordinal));
    }

    public void closeWebView()
    {
        if (_closing) return;
        _closing = true;
        GS.Inst.PlaySFX(0);
        if (webViewRuleUI != null) Tweens.Alpha(webViewRuleUI, 1f, 0f, 0.4f);
        if (Popup != null) Tweens.Scale(Popup, 0.001f, 0.2f).SetEase(Ease.InBack).OnComplete(CloseStep);
        else CloseStep();
        if (closeBtn != null) Tweens.Scale(closeBtn, 0f, 0.5f).SetEase(Ease.OutBack);
    }

    private void CloseStep()
    {
        _webView?.Node.Destroy();
        _webView = null;
        Node.Destroy();
        LobbyAds.MainOnly(GS.Inst._myDetail.adsPanel.leaderboard, Rng.Next(100));
        if (DashboardUI.Inst != null) AdsManager.Inst?.ADMOB_BannerVisibility(true, false);
    }

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "WebViewUI");
        root.Add(new CanvasGroup { Alpha = 0f });
        var popup = UiKit.Full(root, "Popup");
        popup.Add(new Image(new Color(250, 250, 250)));
        var ui = root.Add(new WebViewUI { webViewRuleUI = root, Popup = popup });
        float bar = TopMargin(1920);
        var top = UiKit.Node(popup, "TitleBar", 0, 0, 100, bar);
        top.AnchorMin = new Vector2(0, 0); top.AnchorMax = new Vector2(1, 0); top.Pivot = new Vector2(0.5f, 0);
        top.SizeDelta = new Vector2(0, bar); top.AnchoredPosition = Vector2.Zero;
        top.Add(new Image(UiKit.PanelBg));
        ui.titleTxt = UiKit.Label(top, "Title", "", 0, -40, 800, 90, 56, UiKit.Gold);
        ui.titleTxt.Bold = true;
        ui.addressTxt = UiKit.Label(top, "Address", "", 0, 70, 960, 60, 30, new Color(210, 210, 220));
        var closeBtn = UiKit.Button(top, "Close", "X", "close", _ => ui.closeWebView(), 460, -40, 100, 100, UiKit.ButtonRed);
        root.Add(new BackKey(closeBtn));
        var close = closeBtn.Node;
        close.Scale = Vector2.Zero;
        ui.closeBtn = close;
        return root;
    }
}
