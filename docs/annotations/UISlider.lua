---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UISlider : UIProgressBar
---@field thumb Engine.Transform
UISlider = {}
