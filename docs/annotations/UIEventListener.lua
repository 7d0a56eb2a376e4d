---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIEventListener : Engine.Component
---@field onClick function
---@field onPress function
---@field onHover function
---@field onDrag function
---@field onDragStart function
---@field onDragEnd function
---@field onScroll function
---@field onSelect function
---@field onKey function
---@field onDrop function
UIEventListener = {}

---@param arg1 Engine.SceneObject
---@return UIEventListener
function UIEventListener.Get(arg1) end

-- Makes the callback kind VoidDelegate from a Lua function.
---@param arg1 function
---@return any
function UIEventListener.VoidDelegate(arg1) end

-- Makes the callback kind BoolDelegate from a Lua function.
---@param arg1 function
---@return any
function UIEventListener.BoolDelegate(arg1) end

-- Makes the callback kind FloatDelegate from a Lua function.
---@param arg1 function
---@return any
function UIEventListener.FloatDelegate(arg1) end

-- Makes the callback kind VectorDelegate from a Lua function.
---@param arg1 function
---@return any
function UIEventListener.VectorDelegate(arg1) end

-- Makes the callback kind ObjectDelegate from a Lua function.
---@param arg1 function
---@return any
function UIEventListener.ObjectDelegate(arg1) end

-- Makes the callback kind KeyCodeDelegate from a Lua function.
---@param arg1 function
---@return any
function UIEventListener.KeyCodeDelegate(arg1) end
