using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries;

/// <summary>Native libraries this host does not carry: requiring one fails with a message naming it.</summary>
internal static class UnavailableLibrary
{
    public static void Install(LuaMachine machine, string module)
    {
        machine.PushHostFunction(new RawHostFunction(module, _ => throw new LuaException($"{module} is not available in this host")));
        machine.SetPreload(module);
    }
}
