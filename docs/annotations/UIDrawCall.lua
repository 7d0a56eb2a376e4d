---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIDrawCall
UIDrawCall = {}

-- Makes the callback kind OnRenderCallback from a Lua function.
---@param arg1 function
---@return any
function UIDrawCall.OnRenderCallback(arg1) end
