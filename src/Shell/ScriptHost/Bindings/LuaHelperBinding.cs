/*
 * Publishes the static LuaHelper methods as a script table whose functions are called without an
 * instance. The manager getters take no arguments and are passed as method groups, while the
 * others use typed lambdas that state what each Lua value is converted to. OnCallLuaFunc and
 * OnJsonCallFunc accept nil for both data and function.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>The script-visible members of <see cref="LuaHelper"/>.</summary>
public static class LuaHelperBinding
{
    // LuaHelper is static, so its table is bound under a stand-in type that is never instantiated.
    public static void Bind(LuaModuleBuilder module) => module.Class<LuaHelperTable>(nameof(LuaHelper))
        .Function("GetType", (string className) => LuaHelper.GetType(className))
        .Function("GetPanelManager", LuaHelper.GetPanelManager)
        .Function("GetResManager", LuaHelper.GetResManager)
        .Function("GetNetManager", LuaHelper.GetNetManager)
        .Function("GetSoundManager", LuaHelper.GetSoundManager)
        .Function("GetMusicManager", LuaHelper.GetMusicManager)
        .Function("GetObjectManager", LuaHelper.GetObjectManager)
        .Function("Action", (LuaFunctionHandle func) => LuaHelper.Action(func))
        .Function("VoidDelegate", (LuaFunctionHandle func) => LuaHelper.VoidDelegate(func))
        .Function("OnCallLuaFunc", (byte[]? data, LuaFunctionHandle? func) => LuaHelper.OnCallLuaFunc(data, func))
        .Function("OnJsonCallFunc", (string? data, LuaFunctionHandle? func) => LuaHelper.OnJsonCallFunc(data, func));

    /// <summary>
    /// Needs no members, since no entry in the chain takes an instance of it.
    /// </summary>
    private sealed class LuaHelperTable;
}
