---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIProgressBar : Engine.Component
---@field enabled boolean
---@field value number
---@field numberOfSteps integer
---@field fillDirection integer
---@field foregroundWidget UIWidget
---@field backgroundWidget UIWidget
---@field onChange function
---@field onDragFinished function
UIProgressBar = {}

---@param self UIProgressBar
function UIProgressBar.ForceUpdate(self) end

-- Makes the callback kind OnDragFinished from a Lua function.
---@param arg1 function
---@return any
function UIProgressBar.OnDragFinished(arg1) end
