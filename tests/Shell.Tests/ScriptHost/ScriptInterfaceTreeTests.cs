/*
 * Reads the machine's catalog, which lists the bound tables with their path, kind, members and
 * callback kinds, and compares it with the static name lists below. ClassesOf and EngineTables
 * pick the direct children of one module in catalog order, and the order tests build on them. Some
 * lists must match exactly, others only as a leading part or a minimum, so check how a list is
 * used before editing it. The last test runs scripts instead, because binding on first use shows
 * only when a script names a class or receives one of its objects.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>
/// The script interface as bound into a new machine, held against the lists scripts are written to:
/// modules, the host's classes in their order, their members, and the callback kinds with their constructors.
/// </summary>
public sealed class ScriptInterfaceTreeTests : IDisposable
{
    /// <summary>
    /// Compared as the first 16 classes of the module, in this order. Further classes may follow
    /// them, but one inserted between them fails the test.
    /// </summary>
    private static readonly string[] FrameworkClasses =
    [
        "Util", "WrapGrid", "AppConst", "LuaHelper", "ByteBuffer", "LuaBehaviour", "GameManager", "LuaManager", "PanelManager",
        "SoundManager", "TimerManager", "ThreadManager", "NetworkManager", "ResourceManager", "MusicManager", "ObjectManager",
    ];

    /// <summary>
    /// These seven must come first in the global table. The toolkit test also uses this array's
    /// length to find where the toolkit's classes begin, so both tests depend on it.
    /// </summary>
    private static readonly string[] GlobalHostClasses = ["AppStore", "AESHelper", "UIPagedView", "UIPagedViewContents", "Base", "Manager", "View"];

    // In their binding order: scene objects and components, transform, behaviour, rendering, camera, material,
    // shader, textures, audio, asset bundle, built-in resources, asynchronous operation, web request and form,
    // screen, time, input, application, physics and colliders, animator, particle system, quality and render
    // settings, sleep timeout, the device object, then the 8 enumerations.
    private static readonly string[] EngineClasses =
    [
        "Object", "SceneObject", "Component", "Transform", "Behaviour", "Renderer", "SpriteRenderer", "Camera", "Material", "Shader",
        "Texture", "Texture2D", "AudioSource", "AudioClip", "AssetBundle", "TextAsset", "Resources", "AsyncOperation", "WebRequest", "WebForm",
        "Screen", "Time", "Input", "Application", "Physics", "Collider", "Animator", "ParticleSystem", "ParticleSystemRenderer",
        "QualitySettings", "RenderSettings", "SleepTimeout", "DeviceObject",
        "KeyCode", "RuntimePlatform", "NetworkReachability", "LoadSceneMode", "LogType", "ColorSpace", "ShaderBlend", "ParticleStopBehaviour",
    ];

    /// <summary>
    /// A name belongs either here or in EngineClasses, not in both: these must have no table of
    /// their own in a machine that has just started.
    /// </summary>
    private static readonly string[] EngineClassesOnFirstUse =
    [
        "BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider", "CharacterController",
        "Animation", "AnimationClip", "AnimationState", "SkinWeights", "RenderTexture", "Rigidbody",
    ];

    /// <summary>
    /// The key is the path of the table that holds the constructors, and the full name of a kind is
    /// key, dot, kind. The path is needed to tell kinds apart: UIGrid.OnReposition and
    /// UITable.OnReposition share their last part.
    /// </summary>
    private static readonly Dictionary<string, string[]> KindsByModule = new()
    {
        ["System"] =
        [
            "Action", "Action_NotiData", "Action_AsyncOperation", "Action_bool", "Action_int", "Action_string",
            "Comparison_Transform", "Comparison_int", "Func_bool", "Func_int_int", "Predicate_int",
        ],
        ["Engine.Events"] = ["Action", "Action_Scene", "Action_Scene_LoadSceneMode", "Action_Scene_Scene"],
        ["Engine.Camera"] = ["CameraCallback"],
        ["Engine.Application"] = ["AdvertisingIdentifierCallback", "LowMemoryCallback", "LogCallback"],
        ["Engine.AudioClip"] = ["PCMReaderCallback", "PCMSetPositionCallback"],
        ["UIEventListener"] = ["VoidDelegate", "BoolDelegate", "FloatDelegate", "VectorDelegate", "ObjectDelegate", "KeyCodeDelegate"],
        ["EventDelegate"] = ["Callback"],
        ["UIDrawCall"] = ["OnRenderCallback"],
        ["UIGrid"] = ["OnReposition"],
        ["UITable"] = ["OnReposition"],
        ["UIInput"] = ["OnValidate"],
        ["UIPanel"] = ["OnGeometryUpdated", "OnClippingMoved"],
        ["UIProgressBar"] = ["OnDragFinished"],
        ["UIScrollView"] = ["OnDragNotification"],
        ["UIWidget"] = ["OnDimensionsChanged", "OnPostFillCallback", "HitCheck"],
        ["Skeletal"] = ["UpdateBonesDelegate", "RendererDelegate", "InstructionDelegate", "TrackEntryDelegate", "TrackEntryEventDelegate"],
    };

    private readonly ScriptHostScene host = new();
    private readonly LuaMachine machine;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists. Each test case starts
    /// its own machine, which matters for binding on first use: a class bound by one case would
    /// otherwise look bound at start to the next.
    /// </summary>
    public ScriptInterfaceTreeTests() => machine = host.StartedMachine();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row pairs a table path with the members it must have at least; additional members go
    /// unreported. Names are matched exactly, including case, so "isLogin" and "IsWifi" have to
    /// stay spelled as they are bound.
    /// </summary>
    public static TheoryData<string, string[]> Members => new()
    {
        {
            "Quenlit.Util",
            [
                "New", "Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "Vibrate", "Encode", "Decode", "IsNumeric",
                "HashToMD5Hex", "md5", "md5file", "sizefile", "ClearChild", "GetKey", "GetInt", "HasKey", "SetInt", "GetString", "SetString",
                "RemoveData", "ClearMemory", "IsNumber", "GetFileText", "AppContentPath", "AddClick", "LuaPath", "SearchLuaPath", "AddLuaPath",
                "RemoveLuaPath", "Log", "LogWarning", "LogError", "LoadAsset", "LoadAssetAudioClip", "AddComponent", "LoadTemplate",
                "CallMethod", "CheckEnvironment", "DataPath", "NetAvailable", "IsWifi", "isLogin", "isMain", "isFight", "isApplePlatform",
            ]
        },
        {
            "Quenlit.AppConst",
            [
                "New", "UserId", "SocketPort", "SocketAddress", "CaptureFileName", "BuildAssetFast", "BuildLuaAssetOnly", "GameVersion",
                "AppName", "AppPrefix", "LuaTempDir", "ExtName", "ServerListUrl", "WebPostFix", "WebUrl", "VersionUpdateChannelName",
                "LuaBasePath", "LuaWrapPath", "FrameworkRoot", "DebugMode", "ExampleMode", "UpdateMode", "LuaByteMode", "LuaBundleMode",
                "ReadLuaFromeBundle", "AndroidChannelID", "AutoWrapMode", "UsePbc", "UseLpeg", "UsePbLua", "UseCJson", "UseSproto",
                "LuaEncode", "TimerInterval", "GameFrameRate",
            ]
        },
        {
            "Quenlit.LuaHelper",
            ["GetType", "GetPanelManager", "GetResManager", "GetNetManager", "GetSoundManager", "GetMusicManager", "GetObjectManager", "Action", "VoidDelegate", "OnCallLuaFunc", "OnJsonCallFunc"]
        },
        {
            "Quenlit.ByteBuffer",
            [
                "New", "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes",
                "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes",
                "ReadBuffer", "ToBytes", "Flush",
            ]
        },
        { "Quenlit.LuaBehaviour", ["OnInit", "LoadAsset", "GetSceneObject", "GetAudioClip", "AddClick", "RemoveClick", "ClearClick", "AddPress", "AddDrag", "Update"] },
        {
            // The ads members (LoadVideo, PlayAdsVideo, ...) come with the ads service, which is bound by its own change.
            "Quenlit.GameManager",
            [
                "Instance", "WebUrl", "ResourceUrl", "RemoteResourceVersion", "Init", "InitGui", "GetAppStore", "CheckExtractResource",
                "CheckResourceVersion", "OnResourceInited", "LuaGameStart", "OnLuaStart", "GetAndroidChannelID", "GetUpdateChannelName",
                "Save", "GetLuaSaveData", "OnLuaDataCheck", "LuaEnterGameReAuth", "LuaEnterGameWechatAuto", "LuaEnterGame",
                "Bind3rdPlatform_Host", "Refresh3rdPlatformLoginInfo", "UserLogout", "UploadUserDataToThirdPlatform", "GetPlatformChannelNo",
                "GetPlatformMediaNo", "GoCert", "DoCertificate", "IAPSuccess", "IAPFailed", "NotificationMessage", "GetFullCaptureFileName",
                "ShareContentWithLocalImage", "ShareContentWithOnlineImage", "ShareGameToFriend", "GetJavaActivity", "GetManifestVersionName",
                "GetManifestVersionCode", "SetLogReceive", "IsTapTapInstalled", "GoToRate",
            ]
        },
        { "Quenlit.LuaManager", ["lua", "InitStart", "DoFile", "CallFunction", "LuaGC", "Close"] },
        { "Quenlit.PanelManager", ["CreatePanel", "CreatePanelSync", "ClosePanel"] },
        { "Quenlit.SoundManager", ["LoadAudioClip", "CanPlayBackSound", "PlayBacksound", "CanPlaySoundEffect", "Play"] },
        { "Quenlit.TimerManager", ["Interval", "StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent"] },
        { "Quenlit.ThreadManager", ["AddEvent", "HasIdleDownloadTask"] },
        { "Quenlit.NetworkManager", ["OnInit", "Unload", "CallMethod", "AddEvent", "SendConnect", "SendMessage"] },
        { "Quenlit.ResourceManager", ["initialize", "LoadBundle"] },
        {
            "Quenlit.MusicManager",
            ["Add", "LoadAudioClip", "PlayBacksound", "StopBacksound", "PlayBacksoundSequence", "InsertBacksound", "SetMute", "StopAllBacksound", "Play", "PlaySfx"]
        },
        { "Quenlit.ObjectManager", ["CreateObject"] },
        { "Quenlit.WrapGrid", ["InitGrid"] },
        { "AESHelper", ["EncryptLuaProto", "DecryptLuaProto"] },
        { "Manager", ["Start", "Update", "LateUpate", "FixedUpdate"] },
        { "View", ["OnMessage"] },
        {
            "AppStore",
            [
                "IsPurchaseOver", "CheckCanPurchase", "GetPurchaseReceipt", "isStoreReady", "getPriceList", "AddProductID", "BuyProduct",
                "BuyProduct_Alipay", "BuyProduct_4399pay", "BuyProduct_YingYongBaopay", "BuyProduct_GlobalYijie", "BuyProduct_Wechat",
                "BuyProduct_Wechat_API_test", "PurchaseComplete",
            ]
        },
        {
            "UIPagedView",
            [
                "draggablePanel", "loop", "widthOfPage", "totalPages", "pageItems", "pageVelocityThreshold", "pageWidthThreshold",
                "pageScrollThreshold", "velocity", "minDragAmountToStart", "templateCurrentDotSpr", "templateDotSpr", "dotSpace",
                "eventReceiver", "beginPageFunctionName", "endPageFunctionName", "wrapPageLeftFunctionName", "wrapPageRightFunctionName",
                "CurrentPage", "TotalPages", "IsAnimating", "wrapLeft", "wrapRight", "pageLeft", "pageRight", "gotoPage", "reset", "resetLoop",
            ]
        },
        { "UIPagedViewContents", ["pagedView", "CachedTr"] },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Every_member_of_the_hosts_classes_is_bound(string path, string[] members)
    {
        var table = machine.Catalog.Find(path);
        // The pattern fails both for a path that was not found (null) and for a table of another
        // kind, such as an enumeration. After it, the table is known not to be null.
        Assert.True(table is { Kind: BoundTableKind.Class }, $"The class {path} is not bound.");

        // Gathers the missing names first, so that one failure lists them all instead of stopping
        // at the first.
        var missing = members.Where(m => !table!.Members.Contains(m)).ToArray();

        Assert.True(missing.Length == 0, $"{path} lacks {string.Join(", ", missing)}.");
    }

    [Fact]
    public void The_framework_module_holds_its_classes_in_their_order_and_the_global_table_the_hosts_first()
    {
        Assert.Equal(FrameworkClasses, ClassesOf("Quenlit").Take(FrameworkClasses.Length));
        // The empty string stands for the global table, whose classes have paths without a dot.
        Assert.Equal(GlobalHostClasses, ClassesOf(string.Empty).Take(GlobalHostClasses.Length));
        // The toolkit test cuts off the last two global classes, so it relies on these two staying
        // at the end.
        Assert.Equal(["ScriptLog", "ScriptProfiler"], ClassesOf(string.Empty).TakeLast(2));
        Assert.Equal(["Injection", "InjectedFunction"], ClassesOf("Binding"));
        // AnimationState is also an Engine class bound on first use. The two do not clash because
        // ClassesOf filters by path and only then takes the short name.
        Assert.Equal(["SkeletonAnimation", "AnimationState", "TrackEntry", "SkeletonRenderInstruction"], ClassesOf("Skeletal"));
        Assert.Equal(["SceneManager"], ClassesOf("Engine.SceneManagement"));
    }

    /// <summary>
    /// Gives each class its own test case, so a missing one is reported by name and the rest are
    /// still checked.
    /// </summary>
    public static TheoryData<string> EngineClassNames => Cases(EngineClasses);

    public static TheoryData<string> EngineClassNamesOnFirstUse => Cases(EngineClassesOnFirstUse);

    [Theory]
    [MemberData(nameof(EngineClassNames))]
    public void The_engine_module_binds_each_of_its_classes_at_start(string name) =>
        Assert.True(EngineTables().Contains(name), $"Engine.{name} is not bound.");

    [Theory]
    [MemberData(nameof(EngineClassNamesOnFirstUse))]
    public void The_engine_module_offers_each_class_bound_on_first_use(string name)
    {
        // The module lists the name as a member before any table exists for it. Both halves are
        // needed: the first shows that scripts can reach the class, the second that starting the
        // machine did not bind it.
        Assert.True(machine.Catalog.Find("Engine")!.Members.Contains(name), $"Engine.{name} is not offered for binding on first use.");
        Assert.DoesNotContain(name, EngineTables());
    }

    [Fact]
    public void The_engine_module_binds_its_classes_in_their_order_and_no_others()
    {
        // Comparing the whole sequence catches a class that is missing, extra or out of place.
        // Enumerations count too, since EngineTables accepts both kinds while ClassesOf accepts
        // classes only.
        Assert.Equal(EngineClasses, EngineTables());
    }

    [Fact]
    public void The_toolkit_has_its_classes_in_the_global_table()
    {
        // What remains between the host's seven leading classes and the two closing ones. With 28
        // toolkit classes the global table therefore holds 7 + 28 + 2 = 37 classes.
        var toolkit = ClassesOf(string.Empty).Skip(GlobalHostClasses.Length).SkipLast(2).ToArray();

        // The name is passed as the message, so a class with another prefix is identified when
        // this fails.
        Assert.All(toolkit, name => Assert.True(name.StartsWith("UI", StringComparison.Ordinal) || name.StartsWith("Tween", StringComparison.Ordinal), name));
        Assert.Equal(28, toolkit.Length);
        string[] tweens = ["UITweener", "TweenAlpha", "TweenColor", "TweenPosition", "TweenRotation", "TweenScale", "TweenWidth", "TweenHeight"];
        // Except leaves the tween names that the toolkit lacks, so an empty result means that all
        // eight are present.
        Assert.Empty(tweens.Except(toolkit));
    }

    [Fact]
    public void The_44_callback_kinds_have_their_constructors_in_their_modules_and_there_are_no_others()
    {
        // Flattens the map to full names, for example "Engine.Camera" and "CameraCallback" to
        // "Engine.Camera.CameraCallback". Both sides are sorted ordinally, so the order of binding
        // plays no part here.
        var expected = KindsByModule.SelectMany(m => m.Value.Select(k => m.Key + "." + k)).Order(StringComparer.Ordinal).ToArray();
        // Kinds of the global table, whose path is empty, get no leading dot. No expected name is
        // without a module, so a kind bound there would make the comparison fail.
        var bound = machine.Catalog.Tables.SelectMany(t => t.Kinds.Select(k => (t.Path.Length == 0 ? "" : t.Path + ".") + k)).Order(StringComparer.Ordinal).ToArray();

        // Guards the list itself: adding or dropping a kind in both the map and the binding still
        // fails until this number is changed on purpose.
        Assert.Equal(44, expected.Length);
        Assert.Equal(expected, bound);
        // The catalog only shows that a constructor is listed. A delegate can be created only if
        // the same full name is registered, so that is checked separately.
        Assert.All(expected, kind => Assert.True(machine.Delegates.IsRegistered(kind), kind));
        // Samples three modules from inside Lua, to show that the catalog's entries are real
        // functions there.
        machine.DoString("assert(type(System.Action_int) == 'function' and type(UIWidget.HitCheck) == 'function' and type(Skeletal.TrackEntryDelegate) == 'function')");
    }

    [Fact]
    public void Classes_bound_on_first_use_bind_when_named_or_when_an_object_of_theirs_reaches_a_script()
    {
        // The object has to exist before the chunk runs, because the script looks it up by name.
        host.Scene.World.CreateObject("Ball");
        // BoundBefore uses rawget, which bypasses metamethods, so asking about a class does not
        // bind it; a plain Engine[name] would. The script obtains the body through AddComponent
        // and never writes Engine.Rigidbody, so that class can only be bound by the object's
        // arrival.
        machine.DoString("""
            function BoundBefore(name) return rawget(Engine, name) ~= nil end
            local ball = Engine.SceneObject.Find("Ball")
            body = Quenlit.Util.AddComponent(ball, "Fernwhistle.Engine", "Physics.Rigidbody")
            function UseBody() body:SetVelocity(1, 2, 3) return body:GetVelocity() end
            """);

        // Still unbound although a Rigidbody has reached the script, which shows that classes are
        // bound one at a time. CallFunction returns an array of results, hence the one-element
        // array.
        Assert.Equal([false], machine.CallFunction("BoundBefore", "SphereCollider"));
        Assert.Equal([1.0, 2.0, 3.0], machine.CallFunction("UseBody"));
        Assert.Equal([true], machine.CallFunction("BoundBefore", "Rigidbody"));
        // The first operand names the class and so binds it; the rawget after it then finds the
        // table stored in the module. Swapping the operands would make the assertion fail.
        machine.DoString("assert(Engine.SphereCollider ~= nil and rawget(Engine, 'SphereCollider') ~= nil)");
        // Binding some of the classes must not withdraw the offer of those not used yet.
        Assert.Contains("CharacterController", machine.Catalog.Find("Engine")!.Members);
    }

    /// <summary>
    /// Wraps plain names as one-column theory data, one row for each name, in the order given.
    /// </summary>
    private static TheoryData<string> Cases(IEnumerable<string> names)
    {
        var cases = new TheoryData<string>();
        foreach (var name in names)
        {
            cases.Add(name);
        }

        return cases;
    }

    // The engine module's classes and enumerations bound so far, in their binding order.
    private string[] EngineTables() =>
        machine.Catalog.Tables
            .Where(t => t.Kind is BoundTableKind.Class or BoundTableKind.Enum && t.Path.StartsWith("Engine.", StringComparison.Ordinal) && !t.Path["Engine.".Length..].Contains('.'))
            .Select(t => t.Name)
            .ToArray();

    /// <summary>
    /// Returns the short names of the classes directly inside a module, in catalog order; the empty
    /// string selects the global table. Enumerations are left out.
    /// </summary>
    private string[] ClassesOf(string module)
    {
        // The trailing dot keeps out modules whose names merely begin alike. The rest of the path
        // must then hold no dot: for "Engine", "Engine.SceneManagement.SceneManager" leaves
        // "SceneManagement.SceneManager" and is dropped, while for the global table "UIWidget"
        // stays and "Quenlit.Util" goes.
        var prefix = module.Length == 0 ? string.Empty : module + ".";
        return machine.Catalog.Tables
            .Where(t => t.Kind == BoundTableKind.Class && t.Path.StartsWith(prefix, StringComparison.Ordinal) && !t.Path[prefix.Length..].Contains('.'))
            .Select(t => t.Name)
            .ToArray();
    }
}
