---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class ScriptLog
ScriptLog = {}

---@param arg1 string
function ScriptLog.Log(arg1) end

---@param arg1 string
function ScriptLog.LogWarning(arg1) end

---@param arg1 string
function ScriptLog.LogError(arg1) end
