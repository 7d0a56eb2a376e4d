using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Net;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.NetworkManager. Its script-visible members come with its own behaviour; until then scripts only pass it around.</summary>
internal static class NetworkManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<NetworkManager>("NetworkManager")
            .ToText(m => "NetworkManager");
    }
}
