---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenAlpha : UITweener
---@field from number
---@field to number
TweenAlpha = {}

---@param arg1 Engine.SceneObject
---@param arg2 number
---@param arg3 number
---@return TweenAlpha
function TweenAlpha.Begin(arg1, arg2, arg3) end
