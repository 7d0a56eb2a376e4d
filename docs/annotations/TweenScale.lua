---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenScale : UITweener
TweenScale = {}

---@param ... any reads its own arguments
---@return any
function TweenScale.Begin(...) end
