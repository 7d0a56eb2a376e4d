---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIUtility
UIUtility = {}

---@param arg1 Engine.SceneObject
---@return Engine.SceneObject
---@overload fun(arg1: Engine.SceneObject, arg2: string): Engine.SceneObject
function UIUtility.AddChild(arg1) end

---@param arg1 Engine.SceneObject
---@param arg2 Engine.SceneObject
---@return Engine.SceneObject
function UIUtility.AddChildFrom(arg1, arg2) end

---@param arg1 Engine.SceneObject
---@return integer
function UIUtility.CalculateNextDepth(arg1) end

---@param arg1 Engine.SceneObject
---@param arg2 boolean
function UIUtility.SetActive(arg1, arg2) end
