---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class TweenScale
TweenScale = {}

---@param ... any reads its own arguments
---@return any
function TweenScale.Begin(...) end
