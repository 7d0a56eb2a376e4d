---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Fernwhistle.Host
Fernwhistle.Host = {}

---@param arg1 string
function Fernwhistle.Host.log(arg1) end

---@param arg1 string
function Fernwhistle.Host.logError(arg1) end
