---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UILabel : UIWidget
---@field text string
---@field fontSize integer
---@field alignment integer
---@field overflowMethod integer
---@field effectStyle integer
UILabel = {}

---@param ... any reads its own arguments
---@return any
function UILabel.SetEffectColor(...) end

---@param ... any reads its own arguments
---@return any
function UILabel.GetPrintedSize(...) end
