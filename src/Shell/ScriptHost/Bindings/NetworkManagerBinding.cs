using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.NetworkManager: the game server connection as the scripts drive it.</summary>
internal static class NetworkManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<NetworkManager>("NetworkManager")
            .Function("OnInit", (NetworkManager m) => m.OnInit())
            .Function("Unload", (NetworkManager m) => m.Unload())
            .Function("CallMethod", (NetworkManager m, string func, LuaTableHandle? args) => CallMethod(m, func, args))
            .Function("AddEvent", (int code, ByteBuffer buffer) => NetworkManager.AddEvent(ScriptRun.Shell(nameof(NetworkManager)), code, buffer))
            .Function("SendConnect", (NetworkManager m) => m.SendConnect())
            .Function("SendMessage", (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
            .ToText(m => "NetworkManager");
    }

    /// <summary>The argument table's elements go to the script function; its results come back as one array (a table).</summary>
    private static object?[] CallMethod(NetworkManager manager, string func, LuaTableHandle? args)
    {
        var values = args?.ToArray() ?? [];
        args?.Release();
        return manager.CallMethod(func, values) ?? [];
    }
}
