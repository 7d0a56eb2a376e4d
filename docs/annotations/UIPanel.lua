---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIPanel : Engine.Component
---@field enabled boolean
---@field depth integer
---@field alpha number
---@field clipping integer
---@field onClipMove function
---@field onGeometryUpdated function
UIPanel = {}

---@param ... any reads its own arguments
---@return any
function UIPanel.GetClipOffset(...) end

---@param self UIPanel
---@param arg2 number
---@param arg3 number
---@return any
function UIPanel.SetClipOffset(self, arg2, arg3) end

-- Makes the callback kind OnGeometryUpdated from a Lua function.
---@param arg1 function
---@return any
function UIPanel.OnGeometryUpdated(arg1) end

-- Makes the callback kind OnClippingMoved from a Lua function.
---@param arg1 function
---@return any
function UIPanel.OnClippingMoved(arg1) end
