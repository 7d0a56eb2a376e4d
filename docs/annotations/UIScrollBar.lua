---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIScrollBar : UIProgressBar
---@field barSize number
UIScrollBar = {}
