---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenPosition : UITweener
TweenPosition = {}

---@param ... any reads its own arguments
---@return any
function TweenPosition.Begin(...) end
