using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>A library module written in Lua, one of the layer's own scripts, preloaded under its module name.</summary>
internal static class EmbeddedModule
{
    /// <summary>Collects a dumped chunk; static so the native side never calls a collected delegate.</summary>
    private static readonly LuaWriter DumpWriter = WriteDump;

    [ThreadStatic]
    private static MemoryStream? dumpTarget;

    /// <summary>
    /// Makes <c>require(module)</c> run the script; the values pushed by <paramref name="pushArguments"/>
    /// (the host functions the script needs and has no other way to reach) are the chunk's arguments. With
    /// <paramref name="withoutDebugInfo"/> the script runs without line information, as an original shipped
    /// precompiled and stripped does: errors raised in it then carry no position.
    /// </summary>
    public static void Preload(
        LuaMachine machine, string module, string script, Func<LuaState, int>? pushArguments = null, bool withoutDebugInfo = false)
    {
        machine.PushHostFunction(new RawHostFunction(module, call =>
        {
            var lua = call.State;
            if (LuaMachine.LoadText(lua, call.Machine.ReadScript(script)!, "@" + script) != LuaStatus.OK)
            {
                throw new LuaException(LuaText.Read(lua, -1) ?? $"cannot compile {script}");
            }

            if (withoutDebugInfo)
            {
                Strip(lua, script);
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

    /// <summary>Replaces the compiled chunk on top of the stack with the same chunk stripped of its debug information.</summary>
    private static void Strip(LuaState lua, string script)
    {
        dumpTarget = new MemoryStream();
        try
        {
            lua.Dump(DumpWriter, IntPtr.Zero, true);
            lua.Pop(1);

            // The bytes are our own compiler's output from a moment ago, not a script's.
            if (lua.LoadBuffer(dumpTarget.ToArray(), "=" + script, "b") != LuaStatus.OK)
            {
                throw new LuaException(LuaText.Read(lua, -1) ?? $"cannot reload {script}");
            }
        }
        finally
        {
            dumpTarget = null;
        }
    }

    private static unsafe int WriteDump(IntPtr state, IntPtr bytes, UIntPtr size, IntPtr data)
    {
        dumpTarget!.Write(new ReadOnlySpan<byte>((void*)bytes, (int)size));
        return 0;
    }
}
