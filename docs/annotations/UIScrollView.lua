---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIScrollView : Engine.Component
---@field enabled boolean
---@field movement integer
---@field dragEffect integer
---@field restrictWithinPanel boolean
---@field disableDragIfFits boolean
---@field isDragging boolean read-only
---@field onDragStarted function
---@field onDragFinished function
---@field onStoppedMoving function
UIScrollView = {}

---@param self UIScrollView
function UIScrollView.ResetPosition(self) end

---@param self UIScrollView
---@param arg2 number
---@param arg3 number
---@param arg4 boolean
function UIScrollView.SetDragAmount(self, arg2, arg3, arg4) end

---@param self UIScrollView
---@param arg2 number
---@param arg3 number
function UIScrollView.MoveRelative(self, arg2, arg3) end

---@param self UIScrollView
---@param arg2 boolean
---@return boolean
function UIScrollView.RestrictWithinBounds(self, arg2) end

---@param self UIScrollView
---@param arg2 boolean
function UIScrollView.UpdateScrollbars(self, arg2) end

---@param self UIScrollView
function UIScrollView.DisableSpring(self) end

-- Makes the callback kind OnDragNotification from a Lua function.
---@param arg1 function
---@return any
function UIScrollView.OnDragNotification(arg1) end
