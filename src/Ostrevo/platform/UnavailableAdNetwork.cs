/*
 * Accepts initialisation, then answers each load with a load failure and each show with a failed
 * close, both carrying the NoFill text and both before the call returns.
 */
namespace Ostrevo.Platform;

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
