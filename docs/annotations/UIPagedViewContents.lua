---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIPagedViewContents
---@field pagedView UIPagedView
---@field CachedTr Engine.Transform read-only
UIPagedViewContents = {}
