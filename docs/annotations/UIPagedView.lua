---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIPagedView : Engine.Component
---@field draggablePanel UIScrollView
---@field loop boolean
---@field widthOfPage number
---@field totalPages integer
---@field pageItems any
---@field pageVelocityThreshold number
---@field pageWidthThreshold number
---@field pageScrollThreshold number
---@field velocity number
---@field minDragAmountToStart number
---@field templateCurrentDotSpr UISprite
---@field templateDotSpr UISprite
---@field dotSpace number
---@field eventReceiver Engine.SceneObject
---@field beginPageFunctionName string
---@field endPageFunctionName string
---@field wrapPageLeftFunctionName string
---@field wrapPageRightFunctionName string
---@field CurrentPage integer
---@field TotalPages integer
---@field IsAnimating boolean read-only
UIPagedView = {}

---@param self UIPagedView
function UIPagedView.wrapLeft(self) end

---@param self UIPagedView
function UIPagedView.wrapRight(self) end

---@param self UIPagedView
---@param arg2 integer
---@param arg3 boolean
function UIPagedView.pageLeft(self, arg2, arg3) end

---@param self UIPagedView
---@param arg2 integer
---@param arg3 boolean
function UIPagedView.pageRight(self, arg2, arg3) end

---@param self UIPagedView
---@param arg2 integer
function UIPagedView.gotoPage(self, arg2) end

---@param self UIPagedView
function UIPagedView.reset(self) end

---@param self UIPagedView
function UIPagedView.resetLoop(self) end
