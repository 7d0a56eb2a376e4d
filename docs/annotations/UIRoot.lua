---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIRoot : Engine.Component
---@field manualWidth integer
---@field manualHeight integer
UIRoot = {}
