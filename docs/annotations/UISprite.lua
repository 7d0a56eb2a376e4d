---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UISprite : UIWidget
---@field atlas UIAtlas
---@field spriteName string
---@field type integer
---@field fillDirection integer
---@field fillAmount number
---@field invert boolean
---@field flip integer
UISprite = {}

---@param self UISprite
function UISprite.MakePixelPerfect(self) end
