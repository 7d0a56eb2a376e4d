---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIAtlas
---@field name string read-only
---@field pixelSize number
UIAtlas = {}

---@param self UIAtlas
---@param arg2 string
---@return boolean
function UIAtlas.HasSprite(self, arg2) end
