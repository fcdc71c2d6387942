/*
 * Reports failed initialisation to the listener straight away, says it is not available and finds
 * no product for any id.
 */
namespace Ostrevo.Platform;

/// <summary>The default: no store on this machine.</summary>
public sealed class UnavailablePurchases : IPurchaseProvider
{
    public bool IsAvailable => false;
    public void Initialize(IReadOnlyList<(string Id, bool Consumable)> products, IPurchaseListener listener) =>
        listener.OnInitializeFailed("PurchasingUnavailable");
    public StoreProduct? Find(string productId) => null;
    public void Purchase(string productId) { }
}
