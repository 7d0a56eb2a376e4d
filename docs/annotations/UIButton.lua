---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIButton : Engine.Component
---@field isEnabled boolean
---@field state integer read-only
---@field tweenTarget Engine.SceneObject
---@field duration number
UIButton = {}

---@param self UIButton
---@param arg2 any
---@param arg3 boolean
function UIButton.SetState(self, arg2, arg3) end
