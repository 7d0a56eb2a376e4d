---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class AESHelper
AESHelper = {}

---@param arg1 string
---@return string
function AESHelper.EncryptLuaProto(arg1) end

---@param arg1 string
---@return string
function AESHelper.DecryptLuaProto(arg1) end
