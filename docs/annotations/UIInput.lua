---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UIInput : Engine.Component
---@field enabled boolean
---@field value string
---@field label UILabel
---@field defaultText string
---@field characterLimit integer
---@field isPassword boolean
---@field isSelected boolean
---@field onSubmit function
---@field onChange function
---@field onValidate function
UIInput = {}

-- Makes the callback kind OnValidate from a Lua function.
---@param arg1 function
---@return any
function UIInput.OnValidate(arg1) end
