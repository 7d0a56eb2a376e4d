---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIPagedViewContents : Engine.Component
---@field pagedView UIPagedView
---@field CachedTr Engine.Transform read-only
UIPagedViewContents = {}
