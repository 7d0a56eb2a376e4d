---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class System
System = {}

-- Makes the callback kind Action from a Lua function.
---@param arg1 function
---@return any
function System.Action(arg1) end

-- Makes the callback kind Action_NotiData from a Lua function.
---@param arg1 function
---@return any
function System.Action_NotiData(arg1) end

-- Makes the callback kind Action_AsyncOperation from a Lua function.
---@param arg1 function
---@return any
function System.Action_AsyncOperation(arg1) end

-- Makes the callback kind Action_bool from a Lua function.
---@param arg1 function
---@return any
function System.Action_bool(arg1) end

-- Makes the callback kind Action_int from a Lua function.
---@param arg1 function
---@return any
function System.Action_int(arg1) end

-- Makes the callback kind Action_string from a Lua function.
---@param arg1 function
---@return any
function System.Action_string(arg1) end

-- Makes the callback kind Comparison_Transform from a Lua function.
---@param arg1 function
---@return any
function System.Comparison_Transform(arg1) end

-- Makes the callback kind Comparison_int from a Lua function.
---@param arg1 function
---@return any
function System.Comparison_int(arg1) end

-- Makes the callback kind Func_bool from a Lua function.
---@param arg1 function
---@return any
function System.Func_bool(arg1) end

-- Makes the callback kind Func_int_int from a Lua function.
---@param arg1 function
---@return any
function System.Func_int_int(arg1) end

-- Makes the callback kind Predicate_int from a Lua function.
---@param arg1 function
---@return any
function System.Predicate_int(arg1) end
