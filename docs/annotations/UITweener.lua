---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UITweener : Engine.Component
---@field enabled boolean
---@field method integer
---@field style integer
---@field delay number
---@field duration number
---@field tweenGroup integer
---@field direction integer read-only
---@field onFinished function
UITweener = {}

---@param self UITweener
function UITweener.PlayForward(self) end

---@param self UITweener
function UITweener.PlayReverse(self) end

---@param self UITweener
---@param arg2 boolean
function UITweener.Play(self, arg2) end

---@param self UITweener
function UITweener.Toggle(self) end

---@param self UITweener
function UITweener.ResetToBeginning(self) end

---@param self UITweener
---@param arg2 number
---@param arg3 boolean
function UITweener.Sample(self, arg2, arg3) end
