---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Engine
Engine = {}

---@class Engine.Animation : Engine.Component
---@field isPlaying boolean read-only
Engine.Animation = {}

---@param arg1 any
---@param arg2 Engine.AnimationClip
---@return any
function Engine.Animation.AddClip(arg1, arg2) end

---@param arg1 any
---@param arg2 string
---@return boolean
function Engine.Animation.Play(arg1, arg2) end

---@param arg1 any
function Engine.Animation.Stop(arg1) end

---@param arg1 any
---@param arg2 string
---@return any
function Engine.Animation.GetState(arg1, arg2) end

---@class Engine.AnimationClip
---@field name string read-only
---@field length number read-only
---@field loop boolean
Engine.AnimationClip = {}

---@param arg1 string
---@return Engine.AnimationClip
function Engine.AnimationClip.New(arg1) end

---@param self Engine.AnimationClip
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@param arg5 number
function Engine.AnimationClip.AddPositionKey(self, arg2, arg3, arg4, arg5) end

---@class Engine.AnimationState
---@field name string read-only
---@field time number
---@field speed number
---@field enabled boolean read-only
---@field normalizedTime number read-only
Engine.AnimationState = {}

---@class Engine.Animator : Engine.Component
---@field controller string
---@field speed number
---@field currentState string read-only
---@field normalizedTime number read-only
---@field stateEntered function
Engine.Animator = {}

---@param self Engine.Animator
---@param arg2 string
function Engine.Animator.Play(self, arg2) end

---@param self Engine.Animator
---@param arg2 string
function Engine.Animator.SetTrigger(self, arg2) end

---@param self Engine.Animator
---@param arg2 string
function Engine.Animator.ResetTrigger(self, arg2) end

---@param self Engine.Animator
---@param arg2 string
---@param arg3 boolean
function Engine.Animator.SetBool(self, arg2, arg3) end

---@param self Engine.Animator
---@param arg2 string
---@return boolean
function Engine.Animator.GetBool(self, arg2) end

---@param self Engine.Animator
---@param arg2 string
---@param arg3 number
function Engine.Animator.SetFloat(self, arg2, arg3) end

---@param self Engine.Animator
---@param arg2 string
---@return number
function Engine.Animator.GetFloat(self, arg2) end

---@param self Engine.Animator
---@param arg2 string
---@param arg3 integer
function Engine.Animator.SetInteger(self, arg2, arg3) end

---@param self Engine.Animator
---@param arg2 string
---@return integer
function Engine.Animator.GetInteger(self, arg2) end

---@class Engine.Application
---@field platform integer read-only
---@field isMobilePlatform boolean read-only
---@field persistentDataPath string read-only
---@field dataPath string read-only
---@field streamingAssetsPath string read-only
---@field internetReachability integer read-only
---@field targetFrameRate integer
Engine.Application = {}

---@param arg1 string
function Engine.Application.OpenURL(arg1) end

-- Makes the callback kind AdvertisingIdentifierCallback from a Lua function.
---@param arg1 function
---@return any
function Engine.Application.AdvertisingIdentifierCallback(arg1) end

-- Makes the callback kind LowMemoryCallback from a Lua function.
---@param arg1 function
---@return any
function Engine.Application.LowMemoryCallback(arg1) end

-- Makes the callback kind LogCallback from a Lua function.
---@param arg1 function
---@return any
function Engine.Application.LogCallback(arg1) end

---@class Engine.AssetBundle : Engine.Object
Engine.AssetBundle = {}

---@param arg1 string
---@return Engine.AssetBundle
function Engine.AssetBundle.LoadFromFile(arg1) end

---@param self Engine.AssetBundle
---@param arg2 string
---@return boolean
function Engine.AssetBundle.Contains(self, arg2) end

---@param self Engine.AssetBundle
---@return table
function Engine.AssetBundle.GetAllAssetNames(self) end

---@param self Engine.AssetBundle
---@param arg2 string
---@return Engine.TextAsset
function Engine.AssetBundle.LoadTextAsset(self, arg2) end

---@param self Engine.AssetBundle
---@param arg2 string
---@return Engine.SceneObject
function Engine.AssetBundle.LoadTemplate(self, arg2) end

---@param self Engine.AssetBundle
---@param arg2 string
---@return Engine.AudioClip
function Engine.AssetBundle.LoadAudioClip(self, arg2) end

---@param self Engine.AssetBundle
---@param arg2 boolean
function Engine.AssetBundle.Unload(self, arg2) end

---@class Engine.AsyncOperation
---@field isDone boolean read-only
Engine.AsyncOperation = {}

---@class Engine.AudioClip
---@field name string read-only
---@field length number read-only
---@field channels integer read-only
Engine.AudioClip = {}

-- Makes the callback kind PCMReaderCallback from a Lua function.
---@param arg1 function
---@return any
function Engine.AudioClip.PCMReaderCallback(arg1) end

-- Makes the callback kind PCMSetPositionCallback from a Lua function.
---@param arg1 function
---@return any
function Engine.AudioClip.PCMSetPositionCallback(arg1) end

---@class Engine.AudioSource : Engine.Component
---@field clip Engine.AudioClip
---@field loop boolean
---@field volume number
---@field isPlaying boolean read-only
---@field time number read-only
Engine.AudioSource = {}

---@param self Engine.AudioSource
function Engine.AudioSource.Play(self) end

---@param self Engine.AudioSource
function Engine.AudioSource.Pause(self) end

---@param self Engine.AudioSource
function Engine.AudioSource.UnPause(self) end

---@param self Engine.AudioSource
function Engine.AudioSource.Stop(self) end

---@class Engine.Behaviour : Engine.Component
---@field enabled boolean
---@field isActiveAndEnabled boolean read-only
Engine.Behaviour = {}

---@class Engine.BoxCollider : Engine.Collider
Engine.BoxCollider = {}

---@param ... any reads its own arguments
---@return any
function Engine.BoxCollider.GetSize(...) end

---@param self Engine.BoxCollider
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.BoxCollider.SetSize(self, arg2, arg3, arg4) end

---@class Engine.Camera : Engine.Component
---@field main Engine.Camera read-only
---@field depth number
---@field onPreRender function
Engine.Camera = {}

---@param ... any reads its own arguments
---@return any
function Engine.Camera.GetBackgroundColor(...) end

---@param self Engine.Camera
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@param arg5 number
function Engine.Camera.SetBackgroundColor(self, arg2, arg3, arg4, arg5) end

-- Makes the callback kind CameraCallback from a Lua function.
---@param arg1 function
---@return any
function Engine.Camera.CameraCallback(arg1) end

---@class Engine.CapsuleCollider : Engine.Collider
---@field radius number
---@field height number
Engine.CapsuleCollider = {}

---@class Engine.CharacterController : Engine.Component
---@field radius number
---@field isGrounded boolean read-only
Engine.CharacterController = {}

---@param self Engine.CharacterController
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return boolean
function Engine.CharacterController.Move(self, arg2, arg3, arg4) end

---@class Engine.Collider : Engine.Component
---@field isTrigger boolean
Engine.Collider = {}

---@param ... any reads its own arguments
---@return any
function Engine.Collider.GetCenter(...) end

---@param self Engine.Collider
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.Collider.SetCenter(self, arg2, arg3, arg4) end

---@class Engine.ColorSpace
---@field Gamma integer read-only
---@field Linear integer read-only
Engine.ColorSpace = {}

---@class Engine.Component : Engine.Object
---@field SceneObject Engine.SceneObject read-only
---@field Transform Engine.Transform read-only
---@field Enabled boolean
---@field IsActiveAndEnabled boolean read-only
Engine.Component = {}

---@param self Engine.Component
---@param arg2 string
---@return Engine.Component
function Engine.Component.GetComponent(self, arg2) end

---@param self Engine.Component
function Engine.Component.CancelInvoke(self) end

---@param self Engine.Component
---@return boolean
function Engine.Component.IsInvoking(self) end

---@class Engine.DeviceObject
Engine.DeviceObject = {}

---@param ... any reads its own arguments
---@return any
function Engine.DeviceObject.Call(...) end

---@class Engine.Events
Engine.Events = {}

-- Makes the callback kind Action from a Lua function.
---@param arg1 function
---@return any
function Engine.Events.Action(arg1) end

-- Makes the callback kind Action_Scene from a Lua function.
---@param arg1 function
---@return any
function Engine.Events.Action_Scene(arg1) end

-- Makes the callback kind Action_Scene_LoadSceneMode from a Lua function.
---@param arg1 function
---@return any
function Engine.Events.Action_Scene_LoadSceneMode(arg1) end

-- Makes the callback kind Action_Scene_Scene from a Lua function.
---@param arg1 function
---@return any
function Engine.Events.Action_Scene_Scene(arg1) end

---@class Engine.Input
Engine.Input = {}

---@param ... any reads its own arguments
---@return any
function Engine.Input.GetPointerPosition(...) end

---@return boolean
function Engine.Input.GetPointer() end

---@return boolean
function Engine.Input.GetPointerDown() end

---@return boolean
function Engine.Input.GetPointerUp() end

---@param arg1 any
---@return boolean
function Engine.Input.GetKey(arg1) end

---@param arg1 any
---@return boolean
function Engine.Input.GetKeyDown(arg1) end

---@class Engine.KeyCode
---@field None integer read-only
---@field Backspace integer read-only
---@field Delete integer read-only
---@field Enter integer read-only
---@field Escape integer read-only
---@field Tab integer read-only
---@field Left integer read-only
---@field Right integer read-only
---@field Up integer read-only
---@field Down integer read-only
---@field Home integer read-only
---@field End integer read-only
---@field C integer read-only
---@field V integer read-only
---@field X integer read-only
---@field A integer read-only
---@field LeftControl integer read-only
---@field RightControl integer read-only
---@field F3 integer read-only
---@field F5 integer read-only
Engine.KeyCode = {}

---@class Engine.LoadSceneMode
---@field Single integer read-only
---@field Additive integer read-only
Engine.LoadSceneMode = {}

---@class Engine.LogType
---@field Message integer read-only
---@field Warning integer read-only
---@field Error integer read-only
---@field Exception integer read-only
---@field Assert integer read-only
Engine.LogType = {}

---@class Engine.Material
---@field name string
---@field shader Engine.Shader
---@field mainTexture any
Engine.Material = {}

---@param arg1 Engine.Shader
---@return Engine.Material
function Engine.Material.New(arg1) end

---@param self Engine.Material
---@return Engine.Material
function Engine.Material.Copy(self) end

---@param self Engine.Material
---@param arg2 string
---@param arg3 number
---@param arg4 number
---@param arg5 number
---@param arg6 number
function Engine.Material.SetVector(self, arg2, arg3, arg4, arg5, arg6) end

---@param ... any reads its own arguments
---@return any
function Engine.Material.GetVector(...) end

---@param self Engine.Material
---@param arg2 string
---@return boolean
function Engine.Material.HasProperty(self, arg2) end

---@class Engine.MeshCollider : Engine.Collider
---@field triangleCount integer read-only
Engine.MeshCollider = {}

---@param ... any reads its own arguments
---@return any
function Engine.MeshCollider.AddTriangle(...) end

---@param self Engine.MeshCollider
function Engine.MeshCollider.ClearTriangles(self) end

---@class Engine.NetworkReachability
---@field NotReachable integer read-only
---@field ReachableViaCarrierDataNetwork integer read-only
---@field ReachableViaLocalAreaNetwork integer read-only
Engine.NetworkReachability = {}

---@class Engine.Object
---@field Name string
Engine.Object = {}

---@param arg1 any
function Engine.Object.Destroy(arg1) end

---@param arg1 Engine.SceneObject
---@return Engine.SceneObject
---@overload fun(arg1: Engine.SceneObject, arg2: Engine.Transform): Engine.SceneObject
function Engine.Object.Instantiate(arg1) end

---@class Engine.ParticleStopBehaviour
---@field StopEmitting integer read-only
---@field StopEmittingAndClear integer read-only
Engine.ParticleStopBehaviour = {}

---@class Engine.ParticleSystem : Engine.Component
---@field isPlaying boolean read-only
---@field particleCount integer read-only
---@field playOnAwake boolean
---@field loop boolean
---@field duration number
---@field emissionRate number
---@field maxParticles integer
Engine.ParticleSystem = {}

---@param self Engine.ParticleSystem
function Engine.ParticleSystem.Play(self) end

---@param self Engine.ParticleSystem
---@overload fun(self: Engine.ParticleSystem, arg2: Engine.ParticleStopBehaviour)
function Engine.ParticleSystem.Stop(self) end

---@param self Engine.ParticleSystem
function Engine.ParticleSystem.Clear(self) end

---@param self Engine.ParticleSystem
---@param arg2 integer
function Engine.ParticleSystem.Emit(self, arg2) end

---@param self Engine.ParticleSystem
---@param arg2 number
function Engine.ParticleSystem.Simulate(self, arg2) end

---@class Engine.ParticleSystemRenderer : Engine.Renderer
---@field atlas UIAtlas
---@field spriteName string
Engine.ParticleSystemRenderer = {}

---@param self Engine.ParticleSystemRenderer
---@param arg2 any
function Engine.ParticleSystemRenderer.SetTexture(self, arg2) end

---@class Engine.Physics
Engine.Physics = {}

---@param ... any reads its own arguments
---@return any
function Engine.Physics.Raycast(...) end

---@param arg1 number
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return integer
function Engine.Physics.OverlapSphereCount(arg1, arg2, arg3, arg4) end

---@param ... any reads its own arguments
---@return any
function Engine.Physics.GetGravity(...) end

---@param arg1 number
---@param arg2 number
---@param arg3 number
---@return any
function Engine.Physics.SetGravity(arg1, arg2, arg3) end

---@class Engine.QualitySettings
---@field activeColorSpace integer
Engine.QualitySettings = {}

---@param arg1 number
---@return number
function Engine.QualitySettings.GammaToLinear(arg1) end

---@class Engine.RenderSettings
Engine.RenderSettings = {}

---@param ... any reads its own arguments
---@return any
function Engine.RenderSettings.GetAmbientLight(...) end

---@param arg1 number
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.RenderSettings.SetAmbientLight(arg1, arg2, arg3, arg4) end

---@class Engine.RenderTexture
---@field width integer read-only
---@field height integer read-only
Engine.RenderTexture = {}

---@param arg1 integer
---@param arg2 integer
---@return Engine.RenderTexture
function Engine.RenderTexture.New(arg1, arg2) end

---@param self Engine.RenderTexture
---@return boolean
function Engine.RenderTexture.IsCreated(self) end

---@param self Engine.RenderTexture
function Engine.RenderTexture.Create(self) end

---@param self Engine.RenderTexture
function Engine.RenderTexture.Release(self) end

---@param self Engine.RenderTexture
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@param arg5 number
function Engine.RenderTexture.Clear(self, arg2, arg3, arg4, arg5) end

---@param ... any reads its own arguments
---@return any
function Engine.RenderTexture.GetPixel(...) end

---@class Engine.Renderer : Engine.Component
---@field sortingOrder integer
---@field shaderName string
---@field sharedMaterial Engine.Material
---@field material Engine.Material
Engine.Renderer = {}

---@class Engine.Resources
Engine.Resources = {}

---@param arg1 string
---@return Engine.SceneObject
function Engine.Resources.Load(arg1) end

---@param arg1 string
---@return string
function Engine.Resources.LoadText(arg1) end

---@class Engine.Rigidbody : Engine.Component
---@field mass number
---@field drag number
---@field useGravity boolean
---@field isKinematic boolean
Engine.Rigidbody = {}

---@param ... any reads its own arguments
---@return any
function Engine.Rigidbody.GetVelocity(...) end

---@param self Engine.Rigidbody
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.Rigidbody.SetVelocity(self, arg2, arg3, arg4) end

---@param self Engine.Rigidbody
---@param arg2 number
---@param arg3 number
---@param arg4 number
function Engine.Rigidbody.AddForce(self, arg2, arg3, arg4) end

---@class Engine.RuntimePlatform
---@field LinuxPlayer integer read-only
---@field WindowsPlayer integer read-only
---@field OSXPlayer integer read-only
---@field Android integer read-only
---@field IPhonePlayer integer read-only
Engine.RuntimePlatform = {}

---@class Engine.SceneManagement
Engine.SceneManagement = {}

---@class Engine.SceneManagement.SceneManager
Engine.SceneManagement.SceneManager = {}

---@return string
function Engine.SceneManagement.SceneManager.GetActiveSceneName() end

---@param arg1 string
function Engine.SceneManagement.SceneManager.LoadScene(arg1) end

---@param arg1 any
function Engine.SceneManagement.SceneManager.AddSceneLoaded(arg1) end

---@param arg1 any
function Engine.SceneManagement.SceneManager.AddSceneUnloaded(arg1) end

---@param arg1 any
function Engine.SceneManagement.SceneManager.AddActiveSceneChanged(arg1) end

---@class Engine.SceneObject : Engine.Object
---@field Transform Engine.Transform read-only
---@field Tag string
---@field Layer integer
---@field ActiveSelf boolean read-only
---@field ActiveInHierarchy boolean read-only
Engine.SceneObject = {}

---@param arg1 string
---@return Engine.SceneObject
function Engine.SceneObject.New(arg1) end

---@param arg1 string
---@return Engine.SceneObject
function Engine.SceneObject.Find(arg1) end

---@param arg1 string
---@return Engine.SceneObject
function Engine.SceneObject.FindWithTag(arg1) end

---@param self Engine.SceneObject
---@param arg2 boolean
function Engine.SceneObject.SetActive(self, arg2) end

---@param self Engine.SceneObject
---@param arg2 string
---@return Engine.Component
function Engine.SceneObject.GetComponent(self, arg2) end

---@param self Engine.SceneObject
---@param arg2 string
---@return boolean
function Engine.SceneObject.CompareTag(self, arg2) end

---@param self Engine.SceneObject
function Engine.SceneObject.KeepAcrossSceneLoads(self) end

---@class Engine.Screen
---@field width integer read-only
---@field height integer read-only
---@field sleepTimeout integer
Engine.Screen = {}

---@class Engine.Shader
---@field name string read-only
---@field blend integer read-only
---@field clipsToArea boolean read-only
Engine.Shader = {}

---@param arg1 string
---@return Engine.Shader
function Engine.Shader.Find(arg1) end

---@class Engine.ShaderBlend
---@field Alpha integer read-only
---@field Additive integer read-only
Engine.ShaderBlend = {}

---@class Engine.SkinWeights
---@field influenceCount integer read-only
---@field totalWeight number read-only
Engine.SkinWeights = {}

---@return Engine.SkinWeights
function Engine.SkinWeights.New() end

---@param self Engine.SkinWeights
---@param arg2 string
---@param arg3 number
---@param arg4 number
---@param arg5 number
function Engine.SkinWeights.Add(self, arg2, arg3, arg4, arg5) end

---@param self Engine.SkinWeights
function Engine.SkinWeights.Normalize(self) end

---@param ... any reads its own arguments
---@return any
function Engine.SkinWeights.PositionIn(...) end

---@class Engine.SleepTimeout
---@field NeverSleep integer read-only
---@field SystemSetting integer read-only
Engine.SleepTimeout = {}

---@class Engine.SphereCollider : Engine.Collider
---@field radius number
Engine.SphereCollider = {}

---@class Engine.SpriteRenderer : Engine.Renderer
---@field atlas UIAtlas
---@field spriteName string
Engine.SpriteRenderer = {}

---@param self Engine.SpriteRenderer
---@param arg2 any
function Engine.SpriteRenderer.SetTexture(self, arg2) end

---@param ... any reads its own arguments
---@return any
function Engine.SpriteRenderer.GetSize(...) end

---@param self Engine.SpriteRenderer
---@param arg2 number
---@param arg3 number
---@return any
function Engine.SpriteRenderer.SetSize(self, arg2, arg3) end

---@param ... any reads its own arguments
---@return any
function Engine.SpriteRenderer.GetColor(...) end

---@param self Engine.SpriteRenderer
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@param arg5 number
function Engine.SpriteRenderer.SetColor(self, arg2, arg3, arg4, arg5) end

---@class Engine.TextAsset : Engine.Object
---@field text string read-only
---@field bytes string read-only
Engine.TextAsset = {}

---@class Engine.Texture
---@field name string read-only
---@field width integer read-only
---@field height integer read-only
Engine.Texture = {}

---@class Engine.Texture2D
---@field name string read-only
---@field width integer read-only
---@field height integer read-only
Engine.Texture2D = {}

---@param arg1 string
---@param arg2 integer
---@param arg3 integer
---@return any
function Engine.Texture2D.New(arg1, arg2, arg3) end

---@param ... any reads its own arguments
---@return any
function Engine.Texture2D.SetPixel(...) end

---@param ... any reads its own arguments
---@return any
function Engine.Texture2D.GetPixel(...) end

---@param arg1 any
---@return any
function Engine.Texture2D.Apply(arg1) end

---@class Engine.Time
---@field time number read-only
---@field deltaTime number read-only
---@field fixedDeltaTime number
---@field realtimeSinceStartup number read-only
---@field frameCount integer read-only
Engine.Time = {}

---@class Engine.Transform
---@field Name string read-only
---@field SceneObject Engine.SceneObject read-only
---@field Parent Engine.Transform read-only
---@field Root Engine.Transform read-only
---@field ChildCount integer read-only
Engine.Transform = {}

---@param self Engine.Transform
---@param arg2 integer
---@return Engine.Transform
function Engine.Transform.GetChild(self, arg2) end

---@param self Engine.Transform
---@param arg2 string
---@return Engine.Transform
function Engine.Transform.Find(self, arg2) end

---@param self Engine.Transform
---@param arg2 Engine.Transform
---@overload fun(self: Engine.Transform, arg2: Engine.Transform, arg3: boolean)
function Engine.Transform.SetParent(self, arg2) end

---@param self Engine.Transform
---@return integer
function Engine.Transform.GetSiblingIndex(self) end

---@param self Engine.Transform
function Engine.Transform.SetAsLastSibling(self) end

---@param ... any reads its own arguments
---@return any
function Engine.Transform.GetLocalPosition(...) end

---@param self Engine.Transform
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.Transform.SetLocalPosition(self, arg2, arg3, arg4) end

---@param ... any reads its own arguments
---@return any
function Engine.Transform.GetPosition(...) end

---@param self Engine.Transform
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.Transform.SetPosition(self, arg2, arg3, arg4) end

---@param ... any reads its own arguments
---@return any
function Engine.Transform.GetLocalScale(...) end

---@param self Engine.Transform
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.Transform.SetLocalScale(self, arg2, arg3, arg4) end

---@param ... any reads its own arguments
---@return any
function Engine.Transform.GetLocalEulerAngles(...) end

---@param self Engine.Transform
---@param arg2 number
---@param arg3 number
---@param arg4 number
---@return any
function Engine.Transform.SetLocalEulerAngles(self, arg2, arg3, arg4) end

---@class Engine.WebForm
---@field fieldCount integer read-only
Engine.WebForm = {}

---@return Engine.WebForm
function Engine.WebForm.New() end

---@param self Engine.WebForm
---@param arg2 string
---@param arg3 string
function Engine.WebForm.AddField(self, arg2, arg3) end

---@param self Engine.WebForm
---@param arg2 string
---@param arg3 string
---@overload fun(self: Engine.WebForm, arg2: string, arg3: string, arg4: string, arg5: string)
function Engine.WebForm.AddBinaryData(self, arg2, arg3) end

---@class Engine.WebRequest
---@field url string read-only
---@field isDone boolean read-only
---@field text string read-only
---@field bytes string read-only
---@field error string read-only
---@field statusCode integer read-only
Engine.WebRequest = {}

---@param arg1 string
---@return Engine.WebRequest
---@overload fun(arg1: string, arg2: number): Engine.WebRequest
function Engine.WebRequest.Get(arg1) end

---@param arg1 string
---@param arg2 Engine.WebForm
---@return Engine.WebRequest
function Engine.WebRequest.Post(arg1, arg2) end
