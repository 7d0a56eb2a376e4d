using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Payments;

/// <summary>
/// Hands the scripts' orders to the device activity's payment front-ends and their outcomes back to
/// the scripts. It lives on the manager host (its template carries it; <see cref="GameManager.GetAppStore"/>
/// finds it) without a registry name. One purchase at a time: a request, one outcome, then the
/// scripts collect the receipt with <see cref="GetPurchaseReceipt"/>.
/// </summary>
public sealed class AppStore : Manager, IDeviceMessageReceiver
{
    public bool canPurchase;
    public bool isProductReady;
    public bool isLoadingStore;
    public List<string> priceList = new(3);

    // The receipt is the player's proof of payment: it is handed on, never logged.
    internal string currentReceipt = "";
    internal bool isPurchaseOver;

    /// <summary>An outcome has arrived and its receipt has not been collected yet.</summary>
    public bool IsPurchaseOver => isPurchaseOver;

    public void BuyProduct_Alipay(string orderInfo)
    {
        DevicePlatform.Of(World.Run).Activity?.Call(ActivityMethods.AlipayPay, orderInfo);
    }

    public void BuyProduct_Wechat(string orderInfo)
    {
        DevicePlatform.Of(World.Run).Activity?.Call(ActivityMethods.PayWechat, orderInfo);
    }

    public void BuyProduct_4399pay(string productPrice, string productName, string extraInfo)
    {
        DevicePlatform.Of(World.Run).Activity?.Call(ActivityMethods.Pay4399, productPrice, productName.Replace("[n]", "-", StringComparison.Ordinal), extraInfo);
    }

    public void GoOnSuccess(string? receipt)
    {
        Log.Message("Purchase success!!!\n ");
        currentReceipt = receipt ?? "";
        isPurchaseOver = true;
        ShellRun.Of(World).GameManager?.IAPSuccess(currentReceipt);
    }

    public void GoOnFail()
    {
        Log.Message("Purchase fail!!!\n ");
        isPurchaseOver = true;
        currentReceipt = "";
        ShellRun.Of(World).GameManager?.IAPFailed();
    }

    // The device sends its price list once a run, but a relaunch of the scripts builds a new manager
    // host and with it a new store: that store starts from what the device has sent so far.
    protected override void OnCreate()
    {
        var received = ShellRun.Of(World).StorePriceList;
        if (received.Count > 0)
        {
            priceList.AddRange(received);
            isProductReady = true;
        }
    }

    /// <summary>The activity's price list, entries separated by "|"; appended, empty entries included.</summary>
    public void StoreLoad(string? storeStr)
    {
        storeStr ??= "";
        Log.Message("Store load!!! " + storeStr);
        isProductReady = true;
        isLoadingStore = false;
        var entries = storeStr.Split('|');
        priceList.AddRange(entries);
        ShellRun.Of(World).StorePriceList.AddRange(entries);
    }

    public void GoOn()
    {
    }

    public void GoOnRestore()
    {
    }

    /// <summary>The last receipt ("" after a failure); collecting it ends the purchase.</summary>
    public string GetPurchaseReceipt()
    {
        isPurchaseOver = false;
        return currentReceipt;
    }

    public StoreError isStoreReady()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            return StoreError.SHOP_ERROR_NETWORK;
        }

        Log.Message("Store ready!!!");
        return StoreError.SHOP_ERROR_NONE;
    }

    public List<string> getPriceList() => priceList;

    // The front-ends above are the only ones this shell hands orders to; these stay for the scripts that call them.
    public void CheckCanPurchase()
    {
    }

    public void AddProductID(string PID)
    {
    }

    public void BuyProduct(string PID)
    {
    }

    public void PurchaseComplete()
    {
    }

    public void BuyProduct_YingYongBaopay(string productPrice, string extraInfo)
    {
    }

    public void BuyProduct_GlobalYijie(string productPrice, string productName, string extraInfo)
    {
    }

    public void BuyProduct_Wechat_API_test()
    {
    }

    bool IDeviceMessageReceiver.OnDeviceMessage(string method, string? argument)
    {
        switch (method)
        {
            case ActivityCallbacks.GoOnSuccess:
                GoOnSuccess(argument);
                return true;
            case ActivityCallbacks.GoOnFail:
                GoOnFail();
                return true;
            case ActivityCallbacks.StoreLoad:
                StoreLoad(argument);
                return true;
            case ActivityCallbacks.GoOn:
                GoOn();
                return true;
            case ActivityCallbacks.GoOnRestore:
                GoOnRestore();
                return true;
            default:
                return false;
        }
    }
}
