using Fernwhistle.Engine.App;
using Fernwhistle.Protocol.Resources;
using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The build's configuration: switches and names fixed at compile time, the values the scripts may
/// set while they run, and (in AppConstSettings.cs) the values that come from the settings files.
/// </summary>
public static partial class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = true;
    public const string GameVersion = "1.8.0";
    public const string NewGameVersion = "1.9.0";
    public const bool UpdateMode = true;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = true;
    public const bool ReadLuaFromeBundle = true;
    public const int AndroidChannelID = 16;
    public const bool AutoWrapMode = true;
    public const bool UsePbc = true;
    public const bool UseLpeg = true;
    public const bool UsePbLua = true;
    public const bool UseCJson = true;
    public const bool UseSproto = true;
    public const bool LuaEncode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Fernwhistle";
    public const string AppPrefix = "Fernwhistle_";
    public const string LuaTempDir = "LuaTemp/";
    public const string WebPostFix = ResourcePaths.PlatformFolder;
    public const string VersionUpdateChannelName = "android";

    /// <summary>Fixed path of the server list document below <see cref="WebServer"/>.</summary>
    public const string ServerListPath = ResourcePaths.ServerListPath;

    /// <summary>Fixed path of the resource folder below <see cref="ResourceServer"/>.</summary>
    public const string WebPath = ResourcePaths.ResourceFolderPath;

    /// <summary>Folder name of the Lua binding layer in the development tree.</summary>
    private const string LuaBindingFolder = "Lua";

    // What scripts set while they run belongs to the current run.
    public static string UserId
    {
        get => Values.UserId;
        set => Values.UserId = value;
    }

    public static int SocketPort
    {
        get => Values.SocketPort;
        set => Values.SocketPort = value;
    }

    public static string SocketAddress
    {
        get => Values.SocketAddress;
        set => Values.SocketAddress = value;
    }

    public static string CaptureFileName
    {
        get => Values.CaptureFileName;
        set => Values.CaptureFileName = value;
    }

    public static bool BuildAssetFast
    {
        get => Values.BuildAssetFast;
        set => Values.BuildAssetFast = value;
    }

    public static bool BuildLuaAssetOnly
    {
        get => Values.BuildLuaAssetOnly;
        set => Values.BuildLuaAssetOnly = value;
    }

    private static AppConstValues Values => ScriptRun.Shell(nameof(AppConst)).Values;

    /// <summary>Development-tree folder, for the scripts only.</summary>
    public static string FrameworkRoot => Application.DataPath + "/Quenlit";

    public static string LuaBasePath => Application.DataPath + "/Quenlit/" + LuaBindingFolder + "/Source/";

    public static string LuaWrapPath => LuaBasePath + "Generate/";
}
