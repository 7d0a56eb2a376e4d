---@meta
-- Written by `dotnet run --project src/Tools -- api`; do not edit by hand.

---@class Quenlit
Quenlit = {}

---@class Quenlit.AppConst
---@field UserId string
---@field SocketPort integer
---@field SocketAddress string
---@field CaptureFileName string
---@field BuildAssetFast boolean
---@field BuildLuaAssetOnly boolean
---@field GameVersion string read-only
---@field AppName string read-only
---@field AppPrefix string read-only
---@field LuaTempDir string read-only
---@field ExtName string read-only
---@field ServerListUrl string read-only
---@field WebPostFix string read-only
---@field WebUrl string read-only
---@field VersionUpdateChannelName string read-only
---@field LuaBasePath string read-only
---@field LuaWrapPath string read-only
---@field FrameworkRoot string read-only
---@field DebugMode boolean read-only
---@field ExampleMode boolean read-only
---@field UpdateMode boolean read-only
---@field LuaByteMode boolean read-only
---@field LuaBundleMode boolean read-only
---@field ReadLuaFromeBundle boolean read-only
---@field AndroidChannelID integer read-only
---@field AutoWrapMode boolean read-only
---@field UsePbc boolean read-only
---@field UseLpeg boolean read-only
---@field UsePbLua boolean read-only
---@field UseCJson boolean read-only
---@field UseSproto boolean read-only
---@field LuaEncode boolean read-only
---@field TimerInterval integer read-only
---@field GameFrameRate integer read-only
Quenlit.AppConst = {}

---@return any
function Quenlit.AppConst.New() end

---@class Quenlit.ByteBuffer
Quenlit.ByteBuffer = {}

---@return Quenlit.ByteBuffer
---@overload fun(arg1: string): Quenlit.ByteBuffer
function Quenlit.ByteBuffer.New() end

---@param self Quenlit.ByteBuffer
function Quenlit.ByteBuffer.Close(self) end

---@param self Quenlit.ByteBuffer
---@param arg2 integer
function Quenlit.ByteBuffer.WriteByte(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 integer
function Quenlit.ByteBuffer.WriteInt(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 integer
function Quenlit.ByteBuffer.WriteShort(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 integer
function Quenlit.ByteBuffer.WriteLong(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 number
function Quenlit.ByteBuffer.WriteFloat(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 number
function Quenlit.ByteBuffer.WriteDouble(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 string
function Quenlit.ByteBuffer.WriteString(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 string
function Quenlit.ByteBuffer.WriteBytes(self, arg2) end

---@param self Quenlit.ByteBuffer
---@param arg2 string
function Quenlit.ByteBuffer.WriteBuffer(self, arg2) end

---@param self Quenlit.ByteBuffer
---@return integer
function Quenlit.ByteBuffer.ReadByte(self) end

---@param self Quenlit.ByteBuffer
---@return integer
function Quenlit.ByteBuffer.ReadInt(self) end

---@param self Quenlit.ByteBuffer
---@return integer
function Quenlit.ByteBuffer.ReadShort(self) end

---@param self Quenlit.ByteBuffer
---@return integer
function Quenlit.ByteBuffer.ReadLong(self) end

---@param self Quenlit.ByteBuffer
---@return number
function Quenlit.ByteBuffer.ReadFloat(self) end

---@param self Quenlit.ByteBuffer
---@return number
function Quenlit.ByteBuffer.ReadDouble(self) end

---@param self Quenlit.ByteBuffer
---@return string
function Quenlit.ByteBuffer.ReadString(self) end

---@param self Quenlit.ByteBuffer
---@return string
function Quenlit.ByteBuffer.ReadBytes(self) end

---@param self Quenlit.ByteBuffer
---@return string
function Quenlit.ByteBuffer.ReadBuffer(self) end

---@param self Quenlit.ByteBuffer
---@return string
function Quenlit.ByteBuffer.ToBytes(self) end

---@param self Quenlit.ByteBuffer
function Quenlit.ByteBuffer.Flush(self) end

---@class Quenlit.GameManager : Manager
---@field Instance Quenlit.GameManager read-only
---@field WebUrl string
---@field ResourceUrl string
---@field RemoteResourceVersion integer
Quenlit.GameManager = {}

---@param self Quenlit.GameManager
function Quenlit.GameManager.Init(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.InitGui(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.CheckExtractResource(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.CheckResourceVersion(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.OnResourceInited(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.LuaGameStart(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.OnLuaStart(self) end

---@param self Quenlit.GameManager
---@return integer
function Quenlit.GameManager.GetAndroidChannelID(self) end

---@param self Quenlit.GameManager
---@return string
function Quenlit.GameManager.GetUpdateChannelName(self) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.Save(self, arg2) end

---@param self Quenlit.GameManager
---@return string
function Quenlit.GameManager.GetLuaSaveData(self) end

---@param self Quenlit.GameManager
---@param arg2 boolean
---@param arg3 integer
function Quenlit.GameManager.OnLuaDataCheck(self, arg2, arg3) end

---@param self Quenlit.GameManager
---@param arg2 integer
function Quenlit.GameManager.LuaEnterGameReAuth(self, arg2) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.LuaEnterGameWechatAuto(self) end

---@param self Quenlit.GameManager
---@param arg2 integer
---@param arg3 string
---@param arg4 string
---@param arg5 string
function Quenlit.GameManager.LuaEnterGame(self, arg2, arg3, arg4, arg5) end

---@param self Quenlit.GameManager
---@param arg2 integer
function Quenlit.GameManager.Bind3rdPlatform_Host(self, arg2) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.UserLogout(self) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 string
---@param arg4 string
---@param arg5 string
---@param arg6 string
function Quenlit.GameManager.UploadUserDataToThirdPlatform(self, arg2, arg3, arg4, arg5, arg6) end

---@param self Quenlit.GameManager
---@return integer
function Quenlit.GameManager.GetPlatformChannelNo(self) end

---@param self Quenlit.GameManager
---@return integer
function Quenlit.GameManager.GetPlatformMediaNo(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.GoCert(self) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 string
function Quenlit.GameManager.DoCertificate(self, arg2, arg3) end

---@param self Quenlit.GameManager
---@return string
function Quenlit.GameManager.GetFullCaptureFileName(self) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 string
---@param arg4 boolean
---@param arg5 string
function Quenlit.GameManager.ShareContentWithLocalImage(self, arg2, arg3, arg4, arg5) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 string
---@param arg4 string
function Quenlit.GameManager.ShareContentWithOnlineImage(self, arg2, arg3, arg4) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 string
---@param arg4 boolean
---@param arg5 string
---@param arg6 string
function Quenlit.GameManager.ShareGameToFriend(self, arg2, arg3, arg4, arg5, arg6) end

---@param self Quenlit.GameManager
---@return AppStore
function Quenlit.GameManager.GetAppStore(self) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.IAPSuccess(self, arg2) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.IAPFailed(self) end

---@param self Quenlit.GameManager
---@param arg2 integer
---@return string
function Quenlit.GameManager.Refresh3rdPlatformLoginInfo(self, arg2) end

---@param self Quenlit.GameManager
---@return any
function Quenlit.GameManager.GetJavaActivity(self) end

---@param self Quenlit.GameManager
---@return string
function Quenlit.GameManager.GetManifestVersionName(self) end

---@param self Quenlit.GameManager
---@return integer
function Quenlit.GameManager.GetManifestVersionCode(self) end

---@param self Quenlit.GameManager
---@return boolean
function Quenlit.GameManager.IsTapTapInstalled(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.GoToRate(self) end

---@param self Quenlit.GameManager
---@param arg2 boolean
function Quenlit.GameManager.SetLogReceive(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 integer
---@param arg4 boolean
---@overload fun(self: Quenlit.GameManager, arg2: string, arg3: integer)
---@overload fun(self: Quenlit.GameManager, arg2: string, arg3: string, arg4: boolean)
function Quenlit.GameManager.NotificationMessage(self, arg2, arg3, arg4) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.LoadVideo(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.PlayAdsVideo(self) end

---@param self Quenlit.GameManager
---@return boolean
function Quenlit.GameManager.IsAdsReady(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.CleanAds(self) end

---@param self Quenlit.GameManager
function Quenlit.GameManager.addAutoLoadAdPlacementID(self) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onAdLoad(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
---@param arg3 string
---@param arg4 string
function Quenlit.GameManager.onAdLoadFail(self, arg2, arg3, arg4) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onAdVideoStartEvent(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onAdVideoEndEvent(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onAdVideoPlayFail(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onAdClick(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onReward(self, arg2) end

---@param self Quenlit.GameManager
---@param arg2 string
function Quenlit.GameManager.onAdVideoClosedEvent(self, arg2) end

---@class Quenlit.GameStartUI : Engine.Component
---@field Instance Quenlit.GameStartUI read-only
Quenlit.GameStartUI = {}

---@param self Quenlit.GameStartUI
---@param arg2 string
function Quenlit.GameStartUI.SetInfo(self, arg2) end

---@param self Quenlit.GameStartUI
function Quenlit.GameStartUI.ShowLoginEntry(self) end

---@param self Quenlit.GameStartUI
---@param arg2 string
function Quenlit.GameStartUI.Show3rdAccount(self, arg2) end

---@param self Quenlit.GameStartUI
function Quenlit.GameStartUI.Copy3rdAccount(self) end

---@class Quenlit.LuaBehaviour : Base
Quenlit.LuaBehaviour = {}

---@param self Quenlit.LuaBehaviour
---@param arg2 Engine.AssetBundle
---@overload fun(self: Quenlit.LuaBehaviour, arg2: Engine.AssetBundle, arg3: string)
function Quenlit.LuaBehaviour.OnInit(self, arg2) end

---@param self Quenlit.LuaBehaviour
---@param arg2 string
---@return Engine.SceneObject
function Quenlit.LuaBehaviour.LoadAsset(self, arg2) end

---@param self Quenlit.LuaBehaviour
---@param arg2 string
---@return Engine.SceneObject
function Quenlit.LuaBehaviour.GetSceneObject(self, arg2) end

---@param self Quenlit.LuaBehaviour
---@param arg2 string
---@return Engine.AudioClip
function Quenlit.LuaBehaviour.GetAudioClip(self, arg2) end

---@param self Quenlit.LuaBehaviour
---@param arg2 Engine.SceneObject
---@param arg3 function
function Quenlit.LuaBehaviour.AddClick(self, arg2, arg3) end

---@param self Quenlit.LuaBehaviour
---@param arg2 Engine.SceneObject
function Quenlit.LuaBehaviour.RemoveClick(self, arg2) end

---@param self Quenlit.LuaBehaviour
function Quenlit.LuaBehaviour.ClearClick(self) end

---@param self Quenlit.LuaBehaviour
---@param arg2 Engine.SceneObject
---@param arg3 function
function Quenlit.LuaBehaviour.AddPress(self, arg2, arg3) end

---@param self Quenlit.LuaBehaviour
---@param arg2 Engine.SceneObject
---@param arg3 function
function Quenlit.LuaBehaviour.AddDrag(self, arg2, arg3) end

---@param self Quenlit.LuaBehaviour
function Quenlit.LuaBehaviour.Update(self) end

---@class Quenlit.LuaHelper
Quenlit.LuaHelper = {}

---@param arg1 string
---@return any
function Quenlit.LuaHelper.GetType(arg1) end

---@return Quenlit.PanelManager
function Quenlit.LuaHelper.GetPanelManager() end

---@return Quenlit.ResourceManager
function Quenlit.LuaHelper.GetResManager() end

---@return Quenlit.NetworkManager
function Quenlit.LuaHelper.GetNetManager() end

---@return Quenlit.SoundManager
function Quenlit.LuaHelper.GetSoundManager() end

---@return Quenlit.MusicManager
function Quenlit.LuaHelper.GetMusicManager() end

---@return Quenlit.ObjectManager
function Quenlit.LuaHelper.GetObjectManager() end

---@param arg1 function
---@return function
function Quenlit.LuaHelper.Action(arg1) end

---@param arg1 function
---@return function
function Quenlit.LuaHelper.VoidDelegate(arg1) end

---@param arg1 string
---@param arg2 function
function Quenlit.LuaHelper.OnCallLuaFunc(arg1, arg2) end

---@param arg1 string
---@param arg2 function
function Quenlit.LuaHelper.OnJsonCallFunc(arg1, arg2) end

---@class Quenlit.LuaManager : Manager
---@field lua any
Quenlit.LuaManager = {}

---@param self Quenlit.LuaManager
function Quenlit.LuaManager.InitStart(self) end

---@param self Quenlit.LuaManager
---@param arg2 string
function Quenlit.LuaManager.DoFile(self, arg2) end

---@param ... any reads its own arguments
---@return any
function Quenlit.LuaManager.CallFunction(...) end

---@param self Quenlit.LuaManager
function Quenlit.LuaManager.LuaGC(self) end

---@param self Quenlit.LuaManager
function Quenlit.LuaManager.Close(self) end

---@class Quenlit.MusicManager : View
Quenlit.MusicManager = {}

---@param self Quenlit.MusicManager
---@param arg2 string
---@param arg3 Engine.AudioClip
function Quenlit.MusicManager.Add(self, arg2, arg3) end

---@param self Quenlit.MusicManager
---@param arg2 string
---@return Engine.AudioClip
function Quenlit.MusicManager.LoadAudioClip(self, arg2) end

---@param self Quenlit.MusicManager
---@param arg2 string
---@param arg3 integer
function Quenlit.MusicManager.PlayBacksound(self, arg2, arg3) end

---@param self Quenlit.MusicManager
---@param arg2 integer
function Quenlit.MusicManager.StopBacksound(self, arg2) end

---@param self Quenlit.MusicManager
---@param arg2 string
---@param arg3 string
function Quenlit.MusicManager.PlayBacksoundSequence(self, arg2, arg3) end

---@param self Quenlit.MusicManager
---@param arg2 string
function Quenlit.MusicManager.InsertBacksound(self, arg2) end

---@param self Quenlit.MusicManager
---@param arg2 boolean
function Quenlit.MusicManager.SetMute(self, arg2) end

---@param self Quenlit.MusicManager
function Quenlit.MusicManager.StopAllBacksound(self) end

---@param ... any reads its own arguments
---@return any
function Quenlit.MusicManager.Play(...) end

---@param ... any reads its own arguments
---@return any
function Quenlit.MusicManager.PlaySfx(...) end

---@class Quenlit.NetworkManager : Manager
Quenlit.NetworkManager = {}

---@param self Quenlit.NetworkManager
function Quenlit.NetworkManager.OnInit(self) end

---@param self Quenlit.NetworkManager
function Quenlit.NetworkManager.Unload(self) end

---@param self Quenlit.NetworkManager
---@param arg2 string
---@param arg3 table
---@return any ...
function Quenlit.NetworkManager.CallMethod(self, arg2, arg3) end

---@param arg1 integer
---@param arg2 Quenlit.ByteBuffer
function Quenlit.NetworkManager.AddEvent(arg1, arg2) end

---@param self Quenlit.NetworkManager
function Quenlit.NetworkManager.SendConnect(self) end

---@param self Quenlit.NetworkManager
---@param arg2 Quenlit.ByteBuffer
function Quenlit.NetworkManager.SendMessage(self, arg2) end

---@class Quenlit.ObjectManager : Quenlit.LuaBehaviour
Quenlit.ObjectManager = {}

---@param self Quenlit.ObjectManager
---@param arg2 string
---@param arg3 function
function Quenlit.ObjectManager.CreateObject(self, arg2, arg3) end

---@class Quenlit.ObjectPoolManager : Manager
---@field PoolRootObject Engine.Transform read-only
Quenlit.ObjectPoolManager = {}

---@param ... any reads its own arguments
---@return any
function Quenlit.ObjectPoolManager.CreatePool(...) end

---@param self Quenlit.ObjectPoolManager
---@param arg2 string
---@return Quenlit.SceneObjectPool
function Quenlit.ObjectPoolManager.GetPool(self, arg2) end

---@param self Quenlit.ObjectPoolManager
---@param arg2 string
---@return Engine.SceneObject
function Quenlit.ObjectPoolManager.Get(self, arg2) end

---@param self Quenlit.ObjectPoolManager
---@param arg2 string
---@param arg3 Engine.SceneObject
function Quenlit.ObjectPoolManager.Release(self, arg2, arg3) end

---@class Quenlit.PanelManager : Manager
Quenlit.PanelManager = {}

---@param self Quenlit.PanelManager
---@param arg2 string
---@param arg3 function
function Quenlit.PanelManager.CreatePanel(self, arg2, arg3) end

---@param self Quenlit.PanelManager
---@param arg2 string
---@param arg3 function
function Quenlit.PanelManager.CreatePanelSync(self, arg2, arg3) end

---@param self Quenlit.PanelManager
---@param arg2 string
function Quenlit.PanelManager.ClosePanel(self, arg2) end

---@class Quenlit.ResourceManager : Manager
Quenlit.ResourceManager = {}

---@param self Quenlit.ResourceManager
---@param arg2 any
function Quenlit.ResourceManager.initialize(self, arg2) end

---@param self Quenlit.ResourceManager
---@param arg2 string
---@return Engine.AssetBundle
function Quenlit.ResourceManager.LoadBundle(self, arg2) end

---@class Quenlit.SceneObjectPool
---@field poolName string read-only
---@field poolSize integer read-only
---@field maxSize integer read-only
---@field poolRoot Engine.Transform read-only
---@field available integer read-only
Quenlit.SceneObjectPool = {}

---@param self Quenlit.SceneObjectPool
---@return Engine.SceneObject
function Quenlit.SceneObjectPool.NewObjectInstance(self) end

---@param self Quenlit.SceneObjectPool
---@param arg2 Engine.SceneObject
function Quenlit.SceneObjectPool.AddObjectToPool(self, arg2) end

---@param self Quenlit.SceneObjectPool
---@return Engine.SceneObject
function Quenlit.SceneObjectPool.NextAvailableObject(self) end

---@param self Quenlit.SceneObjectPool
---@param arg2 string
---@param arg3 Engine.SceneObject
function Quenlit.SceneObjectPool.ReturnObjectToPool(self, arg2, arg3) end

---@class Quenlit.SoundManager : Manager
Quenlit.SoundManager = {}

---@param self Quenlit.SoundManager
---@param arg2 string
---@return Engine.AudioClip
function Quenlit.SoundManager.LoadAudioClip(self, arg2) end

---@param self Quenlit.SoundManager
---@return boolean
function Quenlit.SoundManager.CanPlayBackSound(self) end

---@param self Quenlit.SoundManager
---@param arg2 string
---@param arg3 boolean
function Quenlit.SoundManager.PlayBacksound(self, arg2, arg3) end

---@param self Quenlit.SoundManager
---@return boolean
function Quenlit.SoundManager.CanPlaySoundEffect(self) end

---@param ... any reads its own arguments
---@return any
function Quenlit.SoundManager.Play(...) end

---@class Quenlit.ThreadManager : Manager
Quenlit.ThreadManager = {}

---@param self Quenlit.ThreadManager
---@param arg2 any
---@param arg3 function
function Quenlit.ThreadManager.AddEvent(self, arg2, arg3) end

---@param self Quenlit.ThreadManager
---@return boolean
function Quenlit.ThreadManager.HasIdleDownloadTask(self) end

---@class Quenlit.TimerInfo
---@field tick integer read-only
---@field stop boolean read-only
---@field delete boolean read-only
---@field target any read-only
---@field className string read-only
Quenlit.TimerInfo = {}

---@param arg1 string
---@param arg2 any
---@return Quenlit.TimerInfo
function Quenlit.TimerInfo.New(arg1, arg2) end

---@class Quenlit.TimerManager : Manager
---@field Interval number
Quenlit.TimerManager = {}

---@param self Quenlit.TimerManager
---@param arg2 number
function Quenlit.TimerManager.StartTimer(self, arg2) end

---@param self Quenlit.TimerManager
function Quenlit.TimerManager.StopTimer(self) end

---@param self Quenlit.TimerManager
---@param arg2 Quenlit.TimerInfo
function Quenlit.TimerManager.AddTimerEvent(self, arg2) end

---@param self Quenlit.TimerManager
---@param arg2 Quenlit.TimerInfo
function Quenlit.TimerManager.RemoveTimerEvent(self, arg2) end

---@param self Quenlit.TimerManager
---@param arg2 Quenlit.TimerInfo
function Quenlit.TimerManager.StopTimerEvent(self, arg2) end

---@param self Quenlit.TimerManager
---@param arg2 Quenlit.TimerInfo
function Quenlit.TimerManager.ResumeTimerEvent(self, arg2) end

---@class Quenlit.Util
---@field DataPath string read-only
---@field NetAvailable boolean read-only
---@field IsWifi boolean read-only
---@field isLogin boolean read-only
---@field isMain boolean read-only
---@field isFight boolean read-only
---@field isApplePlatform boolean read-only
Quenlit.Util = {}

---@return any
function Quenlit.Util.New() end

---@return integer
---@overload fun(arg1: any): integer
function Quenlit.Util.Int() end

---@return integer
---@overload fun(arg1: any): integer
function Quenlit.Util.Long() end

---@return number
---@overload fun(arg1: any): number
function Quenlit.Util.Float() end

---@param arg1 integer
---@param arg2 integer
---@return integer
---@overload fun(arg1: number, arg2: number): number
function Quenlit.Util.Random(arg1, arg2) end

---@param arg1 string
---@return string
function Quenlit.Util.Uid(arg1) end

---@return integer
function Quenlit.Util.GetTime() end

function Quenlit.Util.Vibrate() end

---@param arg1 string
---@return string
function Quenlit.Util.Encode(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.Decode(arg1) end

---@param arg1 string
---@return boolean
function Quenlit.Util.IsNumeric(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.HashToMD5Hex(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.md5(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.md5file(arg1) end

---@param arg1 string
---@return number
function Quenlit.Util.sizefile(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.GetFileText(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.GetKey(arg1) end

---@param arg1 string
---@return integer
function Quenlit.Util.GetInt(arg1) end

---@param arg1 string
---@return boolean
function Quenlit.Util.HasKey(arg1) end

---@param arg1 string
---@param arg2 integer
function Quenlit.Util.SetInt(arg1, arg2) end

---@param arg1 string
---@return string
function Quenlit.Util.GetString(arg1) end

---@param arg1 string
---@param arg2 string
function Quenlit.Util.SetString(arg1, arg2) end

---@param arg1 string
function Quenlit.Util.RemoveData(arg1) end

function Quenlit.Util.ClearMemory() end

---@param arg1 string
---@return boolean
function Quenlit.Util.IsNumber(arg1) end

---@return string
function Quenlit.Util.AppContentPath() end

---@param arg1 string
---@return string
function Quenlit.Util.LuaPath(arg1) end

---@param arg1 string
---@return string
function Quenlit.Util.SearchLuaPath(arg1) end

---@param arg1 string
function Quenlit.Util.AddLuaPath(arg1) end

---@param arg1 string
function Quenlit.Util.RemoveLuaPath(arg1) end

---@param arg1 string
function Quenlit.Util.Log(arg1) end

---@param arg1 string
function Quenlit.Util.LogWarning(arg1) end

---@param arg1 string
function Quenlit.Util.LogError(arg1) end

---@param ... any reads its own arguments
---@return any
function Quenlit.Util.CallMethod(...) end

---@return boolean
function Quenlit.Util.CheckEnvironment() end

---@param arg1 Engine.SceneObject
---@param arg2 string
---@return Engine.SceneObject
---@overload fun(arg1: Engine.Transform, arg2: string): Engine.SceneObject
function Quenlit.Util.Child(arg1, arg2) end

---@param arg1 Engine.SceneObject
---@param arg2 string
---@return Engine.SceneObject
---@overload fun(arg1: Engine.Transform, arg2: string): Engine.SceneObject
function Quenlit.Util.Peer(arg1, arg2) end

---@param arg1 Engine.Transform
function Quenlit.Util.ClearChild(arg1) end

---@param arg1 Engine.SceneObject
---@param arg2 any
function Quenlit.Util.AddClick(arg1, arg2) end

---@param arg1 Engine.AssetBundle
---@param arg2 string
---@return Engine.SceneObject
function Quenlit.Util.LoadAsset(arg1, arg2) end

---@param arg1 Engine.AssetBundle
---@param arg2 string
---@return Engine.AudioClip
function Quenlit.Util.LoadAssetAudioClip(arg1, arg2) end

---@param arg1 string
---@return Engine.SceneObject
function Quenlit.Util.LoadTemplate(arg1) end

---@param arg1 Engine.SceneObject
---@param arg2 string
---@param arg3 string
---@return Engine.Component
function Quenlit.Util.AddComponent(arg1, arg2, arg3) end

---@class Quenlit.WrapGrid : Engine.Component
Quenlit.WrapGrid = {}

---@param self Quenlit.WrapGrid
function Quenlit.WrapGrid.InitGrid(self) end
