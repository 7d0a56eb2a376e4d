/*
 * Registers ResourceManager as a script class that forwards to the given instance. The callback of
 * initialize arrives as a nullable Action, already converted from the script's value.
 */
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>The script-visible members of <see cref="ResourceManager"/>.</summary>
public static class ResourceManagerBinding
{
    public static void Bind(LuaModuleBuilder module) => module.Class<ResourceManager>(nameof(ResourceManager))
        .Function("initialize", (ResourceManager m, Action? func) => m.initialize(func))
        .Function("LoadBundle", (ResourceManager m, string name) => m.LoadBundle(name))
        .ToText(m => m.ToString());
}
