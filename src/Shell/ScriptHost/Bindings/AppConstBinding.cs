/*
 * Publishes the static members of AppConst to Lua scripts as one class table, registered in a
 * single chained call on the module builder that Bind receives. The binding holds no settings of
 * its own: its accessors go to AppConst's static members each time they run, so host code and
 * scripts work on the same values.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.AppConst. Keys and identifiers that are settings stay host-side.</summary>
internal static class AppConstBinding
{
    /// <summary>
    /// The kind of registration decides when a value is read. A Variable's lambda runs on access,
    /// so GameVersion is fetched from AppConst at that moment, while a Constant's argument is
    /// evaluated once, as Bind runs: TimerInterval is handed over then as a plain value. A member
    /// that can change after binding therefore has to be a Variable.
    /// </summary>
    public static void Bind(LuaModuleBuilder module)
    {
        // The string literals are the script-side names, so renaming a C# member leaves scripts
        // working, but changing a literal breaks those that use it. Setters for text replace null
        // with an empty string, so a null given to UserId is stored as "" and host code doesn't
        // read back null from that write; SocketPort and the two Build flags are stored as they
        // come.
        module.Class<StaticClass>("AppConst")
            // Every member is static: an object made by New reaches them as the class table does.
            .Function("New", () => new StaticClass())
            .Variable("UserId", () => AppConst.UserId, v => AppConst.UserId = v ?? string.Empty)
            .Variable("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
            .Variable("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v ?? string.Empty)
            .Variable("CaptureFileName", () => AppConst.CaptureFileName, v => AppConst.CaptureFileName = v ?? string.Empty)
            .Variable("BuildAssetFast", () => AppConst.BuildAssetFast, v => AppConst.BuildAssetFast = v)
            .Variable("BuildLuaAssetOnly", () => AppConst.BuildLuaAssetOnly, v => AppConst.BuildLuaAssetOnly = v)
            .Variable("GameVersion", () => AppConst.GameVersion)
            .Variable("AppName", () => AppConst.AppName)
            .Variable("AppPrefix", () => AppConst.AppPrefix)
            .Variable("LuaTempDir", () => AppConst.LuaTempDir)
            .Variable("ExtName", () => AppConst.ExtName)
            .Variable("ServerListUrl", () => AppConst.ServerListUrl)
            .Variable("WebPostFix", () => AppConst.WebPostFix)
            .Variable("WebUrl", () => AppConst.WebUrl)
            .Variable("VersionUpdateChannelName", () => AppConst.VersionUpdateChannelName)
            .Variable("LuaBasePath", () => AppConst.LuaBasePath)
            .Variable("LuaWrapPath", () => AppConst.LuaWrapPath)
            .Variable("FrameworkRoot", () => AppConst.FrameworkRoot)
            .Constant("DebugMode", AppConst.DebugMode)
            .Constant("ExampleMode", AppConst.ExampleMode)
            .Constant("UpdateMode", AppConst.UpdateMode)
            .Constant("LuaByteMode", AppConst.LuaByteMode)
            .Constant("LuaBundleMode", AppConst.LuaBundleMode)
            .Constant("ReadLuaFromeBundle", AppConst.ReadLuaFromeBundle)
            .Constant("AndroidChannelID", AppConst.AndroidChannelID)
            .Constant("AutoWrapMode", AppConst.AutoWrapMode)
            .Constant("UsePbc", AppConst.UsePbc)
            .Constant("UseLpeg", AppConst.UseLpeg)
            .Constant("UsePbLua", AppConst.UsePbLua)
            .Constant("UseCJson", AppConst.UseCJson)
            .Constant("UseSproto", AppConst.UseSproto)
            .Constant("LuaEncode", AppConst.LuaEncode)
            .Constant("TimerInterval", AppConst.TimerInterval)
            .Constant("GameFrameRate", AppConst.GameFrameRate);
    }

    /// <summary>Stands for the static class in the registry: static classes cannot be type arguments.</summary>
    private sealed class StaticClass;
}
