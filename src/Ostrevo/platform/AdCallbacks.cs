/*
 * Turns the calls of the listener interface into optional delegates, so a caller sets just the
 * events it needs. An event whose delegate is null is dropped; otherwise the delegate runs on the
 * calling thread, and moving to the frame loop is left to it.
 */
namespace Ostrevo.Platform;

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
