---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class ScriptProfiler
ScriptProfiler = {}

---@param arg1 string
function ScriptProfiler.BeginSample(arg1) end

---@return boolean
function ScriptProfiler.EndSample() end

---@param arg1 string
---@return integer
function ScriptProfiler.Calls(arg1) end

---@param arg1 string
---@return number
function ScriptProfiler.Milliseconds(arg1) end

---@return string
function ScriptProfiler.Report() end

function ScriptProfiler.Clear() end
