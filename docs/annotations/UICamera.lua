---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UICamera : Engine.Component
---@field currentTouchObject Engine.SceneObject read-only
---@field hoveredObject Engine.SceneObject read-only
---@field selectedObject Engine.SceneObject read-only
---@field useEvents boolean
UICamera = {}
