using Fernwhistle.Shell.Payments;

namespace Fernwhistle.Shell.Core;

/// <summary>The payment component of the manager host and the purchase outcomes for the scripts, reported by <see cref="PurchaseReports"/>.</summary>
public sealed partial class GameManager
{
    /// <summary>The manager host's payment component; null when its template carries none.</summary>
    public AppStore? GetAppStore() => Purchases.Store;

    /// <summary>Hands a successful purchase's receipt to the scripts.</summary>
    public void IAPSuccess(string receipt) => Purchases.Succeeded(receipt);

    public void IAPFailed() => Purchases.Failed();
}
