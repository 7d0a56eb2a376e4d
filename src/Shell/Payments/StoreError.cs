/*
 * Gives the store check's answer: -1 is success, while zero, the enum's default, means no network.
 */
namespace Fernwhistle.Shell.Payments;

/// <summary>What <see cref="AppStore.isStoreReady"/> reports.</summary>
public enum StoreError
{
    SHOP_ERROR_NONE = -1,
    SHOP_ERROR_NETWORK = 0,
    SHOP_ERROR_NOTREADY = 1,
    SHOP_ERROR_IAPCLOSE = 2,
}
