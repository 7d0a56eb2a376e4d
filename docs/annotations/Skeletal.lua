---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Skeletal
Skeletal = {}

-- Makes the callback kind UpdateBonesDelegate from a Lua function.
---@param arg1 function
---@return any
function Skeletal.UpdateBonesDelegate(arg1) end

-- Makes the callback kind RendererDelegate from a Lua function.
---@param arg1 function
---@return any
function Skeletal.RendererDelegate(arg1) end

-- Makes the callback kind InstructionDelegate from a Lua function.
---@param arg1 function
---@return any
function Skeletal.InstructionDelegate(arg1) end

-- Makes the callback kind TrackEntryDelegate from a Lua function.
---@param arg1 function
---@return any
function Skeletal.TrackEntryDelegate(arg1) end

-- Makes the callback kind TrackEntryEventDelegate from a Lua function.
---@param arg1 function
---@return any
function Skeletal.TrackEntryEventDelegate(arg1) end

---@class Skeletal.AnimationState
---@field TimeScale number
---@field Start function
---@field Complete function
---@field End function
---@field Event function
Skeletal.AnimationState = {}

---@param self Engine.AnimationState
---@param arg2 integer
---@param arg3 string
---@param arg4 boolean
---@return Skeletal.TrackEntry
function Skeletal.AnimationState.SetAnimation(self, arg2, arg3, arg4) end

---@param ... any reads its own arguments
---@return any
function Skeletal.AnimationState.AddAnimation(...) end

---@param self Engine.AnimationState
---@param arg2 integer
---@return Skeletal.TrackEntry
function Skeletal.AnimationState.GetCurrent(self, arg2) end

---@param self Engine.AnimationState
---@param arg2 integer
function Skeletal.AnimationState.ClearTrack(self, arg2) end

---@param self Engine.AnimationState
function Skeletal.AnimationState.ClearTracks(self) end

---@class Skeletal.SkeletonAnimation : Engine.Renderer
---@field skeletonJson string
---@field AnimationName string
---@field loop boolean
---@field timeScale number
---@field AnimationState Engine.AnimationState read-only
---@field UpdateLocal function
---@field UpdateWorld function
---@field UpdateComplete function
---@field OnRebuild function
---@field OnInstructionsPrepared function
Skeletal.SkeletonAnimation = {}

---@param arg1 Engine.SceneObject
---@param arg2 string
---@return Skeletal.SkeletonAnimation
function Skeletal.SkeletonAnimation.AddTo(arg1, arg2) end

---@param self Skeletal.SkeletonAnimation
---@param arg2 string
---@return boolean
function Skeletal.SkeletonAnimation.HasBone(self, arg2) end

---@param ... any reads its own arguments
---@return any
function Skeletal.SkeletonAnimation.GetBoneWorldPosition(...) end

---@param self Skeletal.SkeletonAnimation
---@param arg2 string
---@return number
function Skeletal.SkeletonAnimation.GetBoneWorldRotation(self, arg2) end

---@param self Skeletal.SkeletonAnimation
---@param arg2 string
---@return number
function Skeletal.SkeletonAnimation.GetBoneRotation(self, arg2) end

---@param self Skeletal.SkeletonAnimation
---@param arg2 string
---@param arg3 number
---@return number
function Skeletal.SkeletonAnimation.SetBoneRotation(self, arg2, arg3) end

---@param self Skeletal.SkeletonAnimation
---@param arg2 string
---@param arg3 number
---@param arg4 number
function Skeletal.SkeletonAnimation.SetBonePosition(self, arg2, arg3, arg4) end

---@param self Skeletal.SkeletonAnimation
---@param arg2 number
function Skeletal.SkeletonAnimation.Step(self, arg2) end

---@class Skeletal.SkeletonRenderInstruction
---@field Count integer read-only
Skeletal.SkeletonRenderInstruction = {}

---@param self Skeletal.SkeletonRenderInstruction
---@param arg2 integer
---@return string
function Skeletal.SkeletonRenderInstruction.BoneName(self, arg2) end

---@param self Skeletal.SkeletonRenderInstruction
---@param arg2 string
---@return boolean
function Skeletal.SkeletonRenderInstruction.Remove(self, arg2) end

---@param self Skeletal.SkeletonRenderInstruction
---@param arg2 string
---@return boolean
function Skeletal.SkeletonRenderInstruction.MoveToEnd(self, arg2) end

---@class Skeletal.TrackEntry
---@field TrackIndex integer read-only
---@field AnimationName string read-only
---@field Duration number read-only
---@field Loop boolean
---@field TimeScale number
---@field TrackTime number read-only
---@field IsComplete boolean read-only
---@field Start function
---@field Complete function
---@field End function
---@field Event function
Skeletal.TrackEntry = {}
