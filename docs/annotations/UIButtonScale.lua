---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIButtonScale : Engine.Component
---@field enabled boolean
---@field tweenTarget Engine.SceneObject
---@field duration number
UIButtonScale = {}

---@param self UIButtonScale
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function UIButtonScale.SetPressed(self, arg2, arg3, arg4) end

---@param self UIButtonScale
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function UIButtonScale.SetHover(self, arg2, arg3, arg4) end
