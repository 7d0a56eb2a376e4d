/*
 * Registers AppStore with the Lua module builder, so scripts can start purchases and query the
 * store. Each entry pairs a script-side name with a lambda that forwards to the same AppStore
 * instance. No purchase state or checking lives in the binding; it only adapts arguments and hands
 * back whatever the call returns.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Payments;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>AppStore in the global table: the purchase requests and queries (the outcomes arrive from the device).</summary>
internal static class AppStoreBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // The string keys are what scripts must spell, and Lua compares them case-sensitively, so
        // isStoreReady and getPriceList keep their lower-case start beside CheckCanPurchase.
        // Prices are declared as strings, so this layer does no numeric parsing or rounding.
        module.Class<AppStore>("AppStore")
            .Property("IsPurchaseOver", s => s.IsPurchaseOver)
            .Function("CheckCanPurchase", (AppStore s) => s.CheckCanPurchase())
            .Function("GetPurchaseReceipt", (AppStore s) => s.GetPurchaseReceipt())
            .Function("isStoreReady", (AppStore s) => s.isStoreReady())
            .Function("getPriceList", (AppStore s) => s.getPriceList())
            .Function("AddProductID", (AppStore s, string pid) => s.AddProductID(pid))
            .Function("BuyProduct", (AppStore s, string pid) => s.BuyProduct(pid))
            .Function("BuyProduct_Alipay", (AppStore s, string orderInfo) => s.BuyProduct_Alipay(orderInfo))
            .Function("BuyProduct_4399pay", (AppStore s, string price, string name, string extra) => s.BuyProduct_4399pay(price, name, extra))
            .Function("BuyProduct_YingYongBaopay", (AppStore s, string price, string extra) => s.BuyProduct_YingYongBaopay(price, extra))
            .Function("BuyProduct_GlobalYijie", (AppStore s, string price, string name, string extra) => s.BuyProduct_GlobalYijie(price, name, extra))
            .Function("BuyProduct_Wechat", (AppStore s, string orderInfo) => s.BuyProduct_Wechat(orderInfo))
            .Function("BuyProduct_Wechat_API_test", (AppStore s) => s.BuyProduct_Wechat_API_test())
            .Function("PurchaseComplete", (AppStore s) => s.PurchaseComplete())
            .ToText(_ => "AppStore");
    }
}
