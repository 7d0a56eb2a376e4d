---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UITable : Engine.Component
---@field enabled boolean
---@field columns integer
---@field direction integer
---@field sorting integer
---@field hideInactive boolean
---@field repositionNow boolean
---@field onReposition function
UITable = {}

---@param self UITable
---@param arg2 number
---@param arg3 number
---@return any
function UITable.SetPadding(self, arg2, arg3) end

---@param self UITable
function UITable.Reposition(self) end

-- Makes the callback kind OnReposition from a Lua function.
---@param arg1 function
---@return any
function UITable.OnReposition(arg1) end
