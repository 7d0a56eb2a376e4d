using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>The script-visible members of <see cref="ObjectManager"/>; bind after <see cref="LuaBehaviourBinding"/> so it inherits those.</summary>
public static class ObjectManagerBinding
{
    public static void Bind(LuaModuleBuilder module) => module.Class<ObjectManager>(nameof(ObjectManager))
        .Function("CreateObject", (ObjectManager m, string name, LuaFunctionHandle? func) => m.CreateObject(name, func))
        .ToText(m => m.ToString());
}
