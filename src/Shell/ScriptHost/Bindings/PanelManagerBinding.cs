/*
 * Registers PanelManager as a script class whose functions forward straight to the instance passed
 * as first argument. The Lua function handle given to the create calls may be null and is handed
 * on as it is.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>The script-visible members of <see cref="PanelManager"/>.</summary>
public static class PanelManagerBinding
{
    public static void Bind(LuaModuleBuilder module) => module.Class<PanelManager>(nameof(PanelManager))
        .Function("CreatePanel", (PanelManager m, string name, LuaFunctionHandle? func) => m.CreatePanel(name, func))
        .Function("CreatePanelSync", (PanelManager m, string name, LuaFunctionHandle? func) => m.CreatePanelSync(name, func))
        .Function("ClosePanel", (PanelManager m, string name) => m.ClosePanel(name))
        .ToText(m => m.ToString());
}
