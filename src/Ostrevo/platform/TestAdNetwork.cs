using Ostrevo.Engine;

namespace Ostrevo.Platform;

/// <summary>Test mode: every unit loads at once; a show opens a panel that can be watched, skipped or fail.</summary>
public sealed class TestAdNetwork : IAdNetwork
{
    public const string PanelName = "TestAdPanel";
    public const string BannerName = "TestBanner";
    /// <summary>What the test network reports each impression as earning (micros of the currency).</summary>
    public const long TestValueMicros = 1500;
    public const string TestCurrency = "USD";
    private readonly string _network;
    private readonly Func<Node?> _layer;
    private Node? _banner;

    public TestAdNetwork(string network, Func<Node?> layer) { _network = network; _layer = layer; }

    public void Initialize(Action<bool> done) => done(true);

    public void Load(AdFormat format, string unit, IAdListener listener)
    {
        if (format == AdFormat.Banner) ShowBanner(unit);
        listener.OnAdLoaded(unit);
    }

    public void Show(AdFormat format, string unit, IAdListener listener)
    {
        var layer = _layer();
        if (layer == null || format == AdFormat.Banner) { listener.OnAdClosed(unit, AdViewEnd.Failed, "no window"); return; }
        var kind = format switch { AdFormat.Rewarded => "rewarded video", AdFormat.AppOpen => "app-open advertisement", _ => "interstitial" };
        var (root, _, panel) = UiKit.Popup(layer, PanelName, 900, 700, "Test advertisement");
        root.SetAsLastSibling();
        UiKit.Label(panel, "About", _network + " " + kind + "\n" + unit + "\nNo real advertisement is shown on this computer.", 0, -160, 820, 200, 36).Wrap = true;
        // the advertiser's line: a click is reported and the advertisement stays on screen
        UiKit.Button(panel, "Advertiser", "Visit the advertiser", "click", _ => { if (!root.IsDestroyed) listener.OnAdClicked(unit); },
            0, -20, 600, 90, UiKit.ButtonGreen, 36);
        listener.OnAdShown(unit);
        listener.OnAdPaid(unit, TestValueMicros, TestCurrency);
        void End(string key)
        {
            if (root.IsDestroyed) return;
            root.Destroy();
            var end = key switch { "watch" => AdViewEnd.Completed, "skip" => AdViewEnd.Skipped, _ => AdViewEnd.Failed };
            listener.OnAdClosed(unit, end, end == AdViewEnd.Failed ? "Test advertisement failed" : "");
        }
        UiKit.Button(panel, "Watch", "Watch to the end", "watch", End, 0, 110, 600, 110);
        UiKit.Button(panel, "Skip", "Skip", "skip", End, -160, 250, 280, 100, UiKit.ButtonGrey, 38);
        UiKit.Button(panel, "Fail", "Fail", "fail", End, 160, 250, 280, 100, UiKit.ButtonRed, 38);
    }

    /// <summary>
    /// A standard banner's size: 320 × 50 window pixels at the window's default size, where a pixel
    /// is two virtual units.
    /// </summary>
    public const float BannerWidth = 640, BannerHeight = 100;
    /// <summary>
    /// A banner at the top stands under the screens' top bar and the strip below it (the table's
    /// code and highest bid), as a phone's banner stands under its status bar: over no control.
    /// </summary>
    public const float BannerTopInset = 215;
    private string _position = "top";

    public void PlaceBanner(string position) => _position = position ?? "top";

    /// <summary>The banner's middle, in the layer's units (the centre is 0, 0), for a position word.</summary>
    public static System.Numerics.Vector2 BannerCentre(string position)
    {
        var p = (position ?? "").ToLowerInvariant();
        float halfW = Runtime.VirtualWidth / 2f, halfH = Runtime.VirtualHeight / 2f;
        float x = p.Contains("left") ? -halfW + BannerWidth / 2 : p.Contains("right") ? halfW - BannerWidth / 2 : 0;
        float y = p.Contains("top") ? -halfH + BannerTopInset + BannerHeight / 2
            : p.Contains("bottom") ? halfH - BannerHeight / 2 : 0;
        return new System.Numerics.Vector2(x, y);
    }

    private void ShowBanner(string unit)
    {
        DestroyBanner();
        var layer = _layer();
        if (layer == null) return;
        var at = BannerCentre(_position);
        _banner = UiKit.Node(layer, BannerName, at.X, at.Y, BannerWidth, BannerHeight);
        _banner.Add(new Image(new Color(40, 40, 40)));
        _banner.Add(new Outline { Color = new Color(200, 200, 200), Thickness = 2 });
        UiKit.Label(_banner, "Text", "Test banner · " + unit, 0, 0, BannerWidth - 30, BannerHeight - 20, 30);
    }

    public void SetBannerVisible(bool visible) { if (_banner is { IsDestroyed: false } b) b.Active = visible; }

    public void DestroyBanner()
    {
        if (_banner is { IsDestroyed: false } b) b.Destroy();
        _banner = null;
    }
}
