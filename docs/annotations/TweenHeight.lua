---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenHeight : UITweener
---@field from integer
---@field to integer
TweenHeight = {}

---@param arg1 Engine.SceneObject
---@param arg2 number
---@param arg3 integer
---@return TweenHeight
function TweenHeight.Begin(arg1, arg2, arg3) end
