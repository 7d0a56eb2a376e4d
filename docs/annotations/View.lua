---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class View : Base
View = {}

---@param self View
---@param arg2 any
function View.OnMessage(self, arg2) end
