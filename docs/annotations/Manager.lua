---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Manager : Base
Manager = {}

---@param self Manager
function Manager.Start(self) end

---@param self Manager
function Manager.Update(self) end

---@param self Manager
function Manager.LateUpate(self) end

---@param self Manager
function Manager.FixedUpdate(self) end
