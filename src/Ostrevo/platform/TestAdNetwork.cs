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

    private void ShowBanner(string unit)
    {
        DestroyBanner();
        var layer = _layer();
        if (layer == null) return;
        _banner = UiKit.Node(layer, BannerName, 0, -Runtime.VirtualHeight / 2 + 60, 1080, 120);
        _banner.Add(new Image(new Color(40, 40, 40)));
        UiKit.Label(_banner, "Text", "Test banner · " + unit, 0, 0, 1000, 100, 34);
    }

    public void SetBannerVisible(bool visible) { if (_banner is { IsDestroyed: false } b) b.Active = visible; }

    public void DestroyBanner()
    {
        if (_banner is { IsDestroyed: false } b) b.Destroy();
        _banner = null;
    }
}
