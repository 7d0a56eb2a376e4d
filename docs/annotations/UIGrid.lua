---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIGrid : Engine.Component
---@field enabled boolean
---@field arrangement integer
---@field sorting integer
---@field cellWidth number
---@field cellHeight number
---@field maxPerLine integer
---@field hideInactive boolean
---@field repositionNow boolean
---@field onReposition function
UIGrid = {}

---@param self UIGrid
function UIGrid.Reposition(self) end

-- Makes the callback kind OnReposition from a Lua function.
---@param arg1 function
---@return any
function UIGrid.OnReposition(arg1) end
