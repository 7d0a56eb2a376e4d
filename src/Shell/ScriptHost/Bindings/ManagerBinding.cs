using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Manager (global table): four operations named after the engine hooks, which do nothing.</summary>
internal static class ManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<Manager>("Manager")
            .Function("Start", (Manager m) => { })
            .Function("Update", (Manager m) => { })
            .Function("LateUpate", (Manager m) => { })
            .Function("FixedUpdate", (Manager m) => { });
    }
}
