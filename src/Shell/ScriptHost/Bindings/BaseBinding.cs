using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Base (global table): no members of its own; scripts reach the engine component's through it.</summary>
internal static class BaseBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<Base>("Base")
            .ToText(b => b.GetType().Name);
    }
}
