---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIWidget : Engine.Component
---@field enabled boolean
---@field depth integer
---@field alpha number
---@field width integer
---@field height integer
---@field pivot integer
---@field finalAlpha number read-only
---@field onPostFill function
---@field onChange function
---@field hitCheck function
UIWidget = {}

---@param ... any reads its own arguments
---@return any
function UIWidget.GetColor(...) end

---@param ... any reads its own arguments
---@return any
function UIWidget.SetColor(...) end

---@param self UIWidget
---@param arg2 integer
---@param arg3 integer
function UIWidget.SetSize(self, arg2, arg3) end

---@param self UIWidget
function UIWidget.MarkAsChanged(self) end

-- Makes the callback kind OnDimensionsChanged from a Lua function.
---@param arg1 function
---@return any
function UIWidget.OnDimensionsChanged(arg1) end

-- Makes the callback kind OnPostFillCallback from a Lua function.
---@param arg1 function
---@return any
function UIWidget.OnPostFillCallback(arg1) end

-- Makes the callback kind HitCheck from a Lua function.
---@param arg1 function
---@return any
function UIWidget.HitCheck(arg1) end
