---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Binding
Binding = {}

---@class Binding.InjectedFunction
---@field Path string read-only
---@field Member string read-only
Binding.InjectedFunction = {}

---@param ... any reads its own arguments
---@return any
function Binding.InjectedFunction.Original(...) end

---@class Binding.Injection
Binding.Injection = {}

---@param ... any reads its own arguments
---@return any
function Binding.Injection.Replace(...) end

---@param arg1 string
---@param arg2 string
---@return boolean
function Binding.Injection.Restore(arg1, arg2) end

---@param arg1 string
---@param arg2 string
---@return boolean
function Binding.Injection.IsInjected(arg1, arg2) end
