using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Libraries;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A script function held by its dotted name and found afresh at every call, so a function that scripts
/// define, replace or remove later is seen at the next call and nothing stale is kept. A missing function
/// is skipped: <see cref="CallIfFound"/> returns null and the <c>Invoke</c> forms do nothing. Script errors,
/// of the function or of a metamethod met on the way to it, fail the call with a <see cref="LuaScriptException"/>.
/// </summary>
/// <remarks>
/// The name's parts stay in the machine as strings, so a call passes no text across. The tables are walked
/// from the globals with raw reads, which give what ordinary indexing gives wherever the key is present or
/// the table has no metatable; only a key missing under a metatable is read by a protected script call, so
/// an __index metamethod runs as in any script and its errors carry a traceback.
/// </remarks>
public sealed class LuaNamedFunction : LuaReference
{
    private const int MultipleResults = -1;
    private const long GlobalsSlot = (long)LuaRegistryIndex.Globals;

    // The first parts are read by ordinary indexing; a dotted name's last part follows them and is read raw.
    private readonly int indexedParts;
    private readonly bool lastPartRaw;

    private LuaNamedFunction(LuaMachine machine, int reference, string name, int indexedParts, bool lastPartRaw)
        : base(machine, reference, name)
    {
        this.indexedParts = indexedParts;
        this.lastPartRaw = lastPartRaw;
    }

    private protected override string KindName => "function name";

    /// <summary>Every result of the function, or null when the name finds no function.</summary>
    public object?[]? CallIfFound(params ReadOnlySpan<object?> args)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(args.Length, out var top);
        try
        {
            if (!PushFunction(lua, top))
            {
                return null;
            }

            foreach (var arg in args)
            {
                LuaValues.PushObject(Machine, lua, arg);
            }

            Machine.CallProtected(lua, args.Length, MultipleResults, top + 1);
            return LuaValues.ToObjects(Machine, lua, top + 2, LuaFastCalls.GetTop(lua.Handle) - top - 1);
        }
        finally
        {
            LuaFastCalls.SetTop(lua.Handle, top);
        }
    }

    public void Invoke()
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(0, out var top);
        try
        {
            if (PushFunction(lua, top))
            {
                Machine.CallProtected(lua, 0, 0, top + 1);
            }
        }
        finally
        {
            LuaFastCalls.SetTop(lua.Handle, top);
        }
    }

    public void Invoke<T1>(T1 arg1)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(1, out var top);
        try
        {
            if (PushFunction(lua, top))
            {
                LuaValues.Push(Machine, lua, arg1);
                Machine.CallProtected(lua, 1, 0, top + 1);
            }
        }
        finally
        {
            LuaFastCalls.SetTop(lua.Handle, top);
        }
    }

    public void Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(2, out var top);
        try
        {
            if (PushFunction(lua, top))
            {
                LuaValues.Push(Machine, lua, arg1);
                LuaValues.Push(Machine, lua, arg2);
                Machine.CallProtected(lua, 2, 0, top + 1);
            }
        }
        finally
        {
            LuaFastCalls.SetTop(lua.Handle, top);
        }
    }

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        using var entry = new MachineEntry(Machine);
        var lua = Begin(3, out var top);
        try
        {
            if (PushFunction(lua, top))
            {
                LuaValues.Push(Machine, lua, arg1);
                LuaValues.Push(Machine, lua, arg2);
                LuaValues.Push(Machine, lua, arg3);
                Machine.CallProtected(lua, 3, 0, top + 1);
            }
        }
        finally
        {
            LuaFastCalls.SetTop(lua.Handle, top);
        }
    }

    /// <summary>
    /// The parts of a function's name: a global's own name (one that starts with its only dot, as
    /// ".Network", included), else the tables' names on the path and then the function's.
    /// </summary>
    internal static string[] NameParts(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot <= 0 ? [name] : [.. name[..dot].Split('.'), name[(dot + 1)..]];
    }

    /// <summary>Splits the name by <see cref="NameParts"/> and keeps its parts in a table of the machine.</summary>
    internal static LuaNamedFunction Create(LuaMachine machine, string name)
    {
        var parts = NameParts(name);
        var lua = machine.State;
        if (!lua.CheckStack(2))
        {
            throw new LuaException("stack overflow");
        }

        lua.CreateTable(parts.Length, 0);
        for (var i = 0; i < parts.Length; i++)
        {
            LuaText.Push(lua, parts[i]);
            lua.RawSetInteger(-2, i + 1);
        }

        var reference = lua.Ref(LuaRegistry.Index);
        return parts.Length == 1
            ? new LuaNamedFunction(machine, reference, name, indexedParts: 1, lastPartRaw: false)
            : new LuaNamedFunction(machine, reference, name, indexedParts: parts.Length - 1, lastPartRaw: true);
    }

    /// <summary>Pushes the message handler; the stack must then take the walk, the fallback's call and the arguments.</summary>
    private LuaState Begin(int argumentCount, out int top)
    {
        ThrowIfUnusable();
        var lua = Machine.State;
        if (!lua.CheckStack(argumentCount + indexedParts + 7))
        {
            throw new LuaException("stack overflow");
        }

        top = LuaFastCalls.GetTop(lua.Handle);
        Machine.PushMessageHandler(lua);
        return lua;
    }

    /// <summary>
    /// With the message handler at top + 1: leaves the function at top + 2 and returns true, or returns
    /// false when the name finds none (the caller resets the stack).
    /// </summary>
    private bool PushFunction(LuaState lua, int top)
    {
        var state = lua.Handle;
        var parts = top + 2;
        PushValueUnchecked(lua);
        LuaFastCalls.RawGetInteger(state, (int)LuaRegistry.Index, GlobalsSlot);

        // Each value read stays on the stack above the table it was read from.
        var table = top + 3;
        for (var part = 1; part <= indexedParts; part++, table++)
        {
            LuaFastCalls.RawGetInteger(state, parts, part);
            var type = LuaFastCalls.RawGet(state, table);
            if (type == LuaFastCalls.TypeNil && LuaFastCalls.GetMetatable(state, table) != 0)
            {
                type = IndexThroughMetatable(lua, top, table, part);
            }

            var wanted = part < indexedParts || lastPartRaw ? LuaFastCalls.TypeTable : LuaFastCalls.TypeFunction;
            if (type != wanted)
            {
                return false;
            }
        }

        if (lastPartRaw)
        {
            LuaFastCalls.RawGetInteger(state, parts, indexedParts + 1);
            if (LuaFastCalls.RawGet(state, table) != LuaFastCalls.TypeFunction)
            {
                return false;
            }

            table++;
        }

        LuaFastCalls.Copy(state, table, parts);
        LuaFastCalls.SetTop(state, parts);
        return true;
    }

    /// <summary>The raw read of a part found nil in a table with a metatable (pushed above it): reads it again through the metamethods.</summary>
    private int IndexThroughMetatable(LuaState lua, int top, int table, int part)
    {
        lua.SetTop(table);
        Machine.PushIndexer(lua);
        lua.PushCopy(table);
        lua.RawGetInteger(top + 2, part);
        Machine.CallProtected(lua, 2, 1, top + 1);
        return (int)lua.Type(-1);
    }
}
