---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIDragScrollView : Engine.Component
---@field scrollView UIScrollView
UIDragScrollView = {}
