---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Base : Engine.Behaviour
Base = {}
