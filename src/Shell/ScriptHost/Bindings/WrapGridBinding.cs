using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.WrapGrid: scripts ask a list to recount its near rows.</summary>
public static class WrapGridBinding
{
    public static void Bind(LuaModuleBuilder module) => module.Class<WrapGrid>(nameof(WrapGrid))
        .Function("InitGrid", (WrapGrid g) => g.InitGrid())
        .ToText(g => g.ToString());
}
