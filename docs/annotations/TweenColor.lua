---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenColor : UITweener
TweenColor = {}

---@param ... any reads its own arguments
---@return any
function TweenColor.Begin(...) end
