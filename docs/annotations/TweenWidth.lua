---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenWidth : UITweener
---@field from integer
---@field to integer
TweenWidth = {}

---@param arg1 Engine.SceneObject
---@param arg2 number
---@param arg3 integer
---@return TweenWidth
function TweenWidth.Begin(arg1, arg2, arg3) end
