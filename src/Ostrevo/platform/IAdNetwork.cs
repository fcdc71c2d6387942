using Ostrevo.Engine;

namespace Ostrevo;

// The advertisement networks behind the three ad adapters. There is no ad network on the desktop:
// by default nothing ever loads, so nothing is shown and no reward is granted. With the setting
// "PlatformTestMode" = 1 every unit loads at once and a show opens an in-window test advertisement
// that the person watches to the end, skips, or makes fail; clicking its advertiser line counts as a
// click, and its impression is reported as paid with a small test value, as a network's paid event.

/// <summary>The kinds of advertisement a network serves.</summary>
public enum AdFormat { AppOpen, Banner, Interstitial, Rewarded }

/// <summary>How a shown advertisement ended.</summary>
public enum AdViewEnd { Completed, Skipped, Failed }

/// <summary>What a network tells an adapter about one unit. Networks may call from any thread.</summary>
public interface IAdListener
{
    void OnAdLoaded(string unit);
    void OnAdFailedToLoad(string unit, string error);
    /// <summary>The advertisement is on screen (its impression).</summary>
    void OnAdShown(string unit);
    /// <summary>The advertisement left the screen; <paramref name="error"/> is set when it failed.</summary>
    void OnAdClosed(string unit, AdViewEnd end, string error);
    /// <summary>The person clicked the advertisement.</summary>
    void OnAdClicked(string unit) { }
    /// <summary>The network valued the impression: <paramref name="valueMicros"/> millionths of <paramref name="currency"/>.</summary>
    void OnAdPaid(string unit, long valueMicros, string currency) { }
}

/// <summary>An ad network: initialisation, loading and showing units, and one banner.</summary>
public interface IAdNetwork
{
    void Initialize(Action<bool> done);
    void Load(AdFormat format, string unit, IAdListener listener);
    void Show(AdFormat format, string unit, IAdListener listener);
    void SetBannerVisible(bool visible);
    void DestroyBanner();
}

/// <summary>The default: the network initialises but has nothing to load.</summary>
public sealed class UnavailableAdNetwork : IAdNetwork
{
    public const string NoFill = "No advertisement available on this computer";
    public void Initialize(Action<bool> done) => done(true);
    public void Load(AdFormat format, string unit, IAdListener listener) => listener.OnAdFailedToLoad(unit, NoFill);
    public void Show(AdFormat format, string unit, IAdListener listener) => listener.OnAdClosed(unit, AdViewEnd.Failed, NoFill);
    public void SetBannerVisible(bool visible) { }
    public void DestroyBanner() { }
}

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

/// <summary>A listener made of delegates (each adapter wires one per unit).</summary>
public sealed class AdCallbacks : IAdListener
{
    public Action<string>? Loaded;
    public Action<string, string>? FailedToLoad;
    public Action<string>? Shown;
    public Action<string, AdViewEnd, string>? Closed;
    public Action<string>? Clicked;
    public Action<string, long, string>? Paid;
    public void OnAdLoaded(string unit) => Loaded?.Invoke(unit);
    public void OnAdClicked(string unit) => Clicked?.Invoke(unit);
    public void OnAdPaid(string unit, long valueMicros, string currency) => Paid?.Invoke(unit, valueMicros, currency);
    public void OnAdFailedToLoad(string unit, string error) => FailedToLoad?.Invoke(unit, error);
    public void OnAdShown(string unit) => Shown?.Invoke(unit);
    public void OnAdClosed(string unit, AdViewEnd end, string error) => Closed?.Invoke(unit, end, error);
}

/// <summary>A flag that other threads set and the frame loop takes with one atomic read-and-clear.</summary>
public sealed class AtomicFlag
{
    private int _v;
    public bool Value => Volatile.Read(ref _v) != 0;
    public void Set() => Interlocked.Exchange(ref _v, 1);
    public void Clear() => Interlocked.Exchange(ref _v, 0);
    /// <summary>Reads and clears in one step: true exactly once per <see cref="Set"/> taken.</summary>
    public bool Take() => Interlocked.Exchange(ref _v, 0) != 0;
}

/// <summary>Handing work to the frame loop.</summary>
public static class AdThreads
{
    /// <summary>Runs at once on the frame loop of <paramref name="owner"/>'s runtime, else posts it there.</summary>
    public static void OnMainThread(Component owner, Action a) => OnMainThread(owner.Node?.Runtime ?? Runtime.Current, a);

    public static void OnMainThread(Runtime? rt, Action a)
    {
        if (rt == null || rt.IsMainThread) a();
        else rt.Post(a);
    }

    public static IAdNetwork NetworkFor(string name, GameSettings settings, Func<Node?> layer) =>
        settings.Flag("PlatformTestMode") ? new TestAdNetwork(name, layer) : new UnavailableAdNetwork();
}
