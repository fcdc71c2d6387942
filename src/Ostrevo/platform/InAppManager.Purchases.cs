/*
 * Forwards the store screens' purchase calls to the live PurchaseManager; with none present, a
 * price reads as "" and purchases do nothing.
 */
namespace Ostrevo.Platform;

/// <summary>The purchase calls the store screens make.</summary>
public static partial class InAppManager
{
    public static string getLocalizePackPrice(string productId) => PurchaseManager.Inst?.getLocalizePackPrice(productId) ?? "";

    public static void PurchasePack(StoreDetail pack) => PurchaseManager.Inst?.PurchasePack(pack);

    public static void BuyProductID(string productId) => PurchaseManager.Inst?.Buy(productId);
}
