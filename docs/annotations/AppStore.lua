---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class AppStore : Engine.Behaviour
---@field IsPurchaseOver boolean read-only
AppStore = {}

---@param self AppStore
function AppStore.CheckCanPurchase(self) end

---@param self AppStore
---@return string
function AppStore.GetPurchaseReceipt(self) end

---@param self AppStore
---@return integer
function AppStore.isStoreReady(self) end

---@param self AppStore
---@return table
function AppStore.getPriceList(self) end

---@param self AppStore
---@param arg2 string
function AppStore.AddProductID(self, arg2) end

---@param self AppStore
---@param arg2 string
function AppStore.BuyProduct(self, arg2) end

---@param self AppStore
---@param arg2 string
function AppStore.BuyProduct_Alipay(self, arg2) end

---@param self AppStore
---@param arg2 string
---@param arg3 string
---@param arg4 string
function AppStore.BuyProduct_4399pay(self, arg2, arg3, arg4) end

---@param self AppStore
---@param arg2 string
---@param arg3 string
function AppStore.BuyProduct_YingYongBaopay(self, arg2, arg3) end

---@param self AppStore
---@param arg2 string
---@param arg3 string
---@param arg4 string
function AppStore.BuyProduct_GlobalYijie(self, arg2, arg3, arg4) end

---@param self AppStore
---@param arg2 string
function AppStore.BuyProduct_Wechat(self, arg2) end

---@param self AppStore
function AppStore.BuyProduct_Wechat_API_test(self) end

---@param self AppStore
function AppStore.PurchaseComplete(self) end
