---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class EventDelegate
EventDelegate = {}

-- Makes the callback kind Callback from a Lua function.
---@param arg1 function
---@return any
function EventDelegate.Callback(arg1) end
