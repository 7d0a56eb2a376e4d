---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class UITexture : UIWidget
---@field mainTexture any
UITexture = {}

---@param self UITexture
function UITexture.MakePixelPerfect(self) end
