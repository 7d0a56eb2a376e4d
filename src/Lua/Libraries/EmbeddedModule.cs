using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>A library module written in Lua, one of the layer's own scripts, preloaded under its module name.</summary>
internal static class EmbeddedModule
{
    /// <summary>
    /// Makes <c>require(module)</c> run the script; the values pushed by <paramref name="pushArguments"/>
    /// (the host functions the script needs and has no other way to reach) are the chunk's arguments.
    /// </summary>
    public static void Preload(LuaMachine machine, string module, string script, Func<LuaState, int>? pushArguments = null)
    {
        machine.PushHostFunction(new RawHostFunction(module, call =>
        {
            var lua = call.State;
            if (LuaMachine.LoadText(lua, call.Machine.ReadScript(script)!, "@" + script) != LuaStatus.OK)
            {
                throw new LuaException(LuaText.Read(lua, -1) ?? $"cannot compile {script}");
            }

            var arguments = pushArguments?.Invoke(lua) ?? 0;
            if (lua.PCall(arguments, 1, 0) != LuaStatus.OK)
            {
                throw new LuaException(LuaText.Read(lua, -1) ?? $"cannot start {module}");
            }

            return 1;
        }));
        machine.SetPreload(module);
    }
}
