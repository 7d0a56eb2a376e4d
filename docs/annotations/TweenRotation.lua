---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenRotation : UITweener
TweenRotation = {}

---@param ... any reads its own arguments
---@return any
function TweenRotation.Begin(...) end
