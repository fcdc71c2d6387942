using Ostrevo.Engine;

namespace Ostrevo.Store;

/// <summary>The card-payment form; nothing opens it on this platform.</summary>
public sealed class PaymentCheckout : Single<PaymentCheckout>
{
    public void CloseUI() => Node.Scale = System.Numerics.Vector2.Zero;
}
