using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Common;

/// <summary>How a value is read: raw for a table without __index, by indexing (metamethods run) otherwise.</summary>
internal enum TableReading
{
    Raw,
    Indexed,
}

/// <summary>
/// Reads fields, items and pairs of the values scripts hand the encoders as native modules read them, through __index
/// and __pairs, so a proxy table encodes as what it shows. Plain tables are read raw with the fast calls; a
/// metamethod runs in a protected call, and its error is passed on as it stands.
/// </summary>
internal sealed class LuaTableAccess
{
    private readonly LuaMachine machine;
    private readonly int indexName;
    private readonly int pairsName;

    public LuaTableAccess(LuaMachine machine)
    {
        this.machine = machine;
        var lua = machine.State;
        LuaText.Push(lua, "__index");
        indexName = lua.Ref(LuaRegistry.Index);
        LuaText.Push(lua, "__pairs");
        pairsName = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Counts the times script code may have run: a metamethod, or a collection step with its finalisers. A table read
    /// raw was classified before: once this moves, classify it again, since the script may have given it an __index
    /// (and a fast call must never run a script).
    /// </summary>
    public int ScriptRuns { get; private set; }

    /// <summary>Notes that script code may have run outside this class (an allocation that can collect).</summary>
    public void NoteScriptRun() => ScriptRuns++;

    /// <summary>How to read the value at <paramref name="index"/>; a value that cannot be indexed raises the machine's message.</summary>
    public TableReading Of(LuaState lua, int index)
    {
        var l = lua.Handle;
        var type = LuaFastCalls.Type(l, index);
        var indexed = HasMetaField(l, index, indexName);
        if (indexed)
        {
            return TableReading.Indexed;
        }

        if (type == LuaFastCalls.TypeTable)
        {
            return TableReading.Raw;
        }

        LuaText.Push(lua, $"attempt to index a {lua.TypeName((LuaType)type)} value");
        throw new LuaErrorOnStackException();
    }

    /// <summary>Pushes table[key] where the key is on top of the stack (replaced by the value); returns the value's type.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Get(LuaState lua, int table, TableReading access)
    {
        if (access == TableReading.Raw)
        {
            return LuaFastCalls.RawGet(lua.Handle, table);
        }

        return GetIndexed(lua, table);
    }

    private int GetIndexed(LuaState lua, int table)
    {
        var l = lua.Handle;
        machine.PushIndexer(lua);
        LuaFastCalls.PushCopy(l, table);
        lua.Rotate(-3, -1);
        if (Run(lua, 2, 1) != LuaStatus.OK)
        {
            throw new LuaErrorOnStackException();
        }

        return LuaFastCalls.Type(l, -1);
    }

    /// <summary>Pushes table[i]; returns the value's type.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int GetItem(LuaState lua, int table, TableReading access, long i)
    {
        if (access == TableReading.Raw)
        {
            return LuaFastCalls.RawGetInteger(lua.Handle, table, i);
        }

        LuaFastCalls.PushInteger(lua.Handle, i);
        return Get(lua, table, access);
    }

    /// <summary>
    /// Starts walking the table's pairs: through its __pairs, which leaves the iterator, its state and the control
    /// value on the stack (true), or raw with lua_next, which leaves the nil first key (false).
    /// </summary>
    public bool StartPairs(LuaState lua, int table)
    {
        var l = lua.Handle;
        if (LuaFastCalls.GetMetatable(l, table) != 0)
        {
            LuaFastCalls.RawGetInteger(l, (int)LuaRegistry.Index, pairsName);
            if (LuaFastCalls.RawGet(l, -2) != LuaFastCalls.TypeNil)
            {
                lua.Remove(-2);
                LuaFastCalls.PushCopy(l, table);
                if (Run(lua, 1, 3) != LuaStatus.OK)
                {
                    throw new LuaErrorOnStackException();
                }

                return true;
            }

            LuaFastCalls.SetTop(l, -3);
        }

        LuaFastCalls.PushNil(l);
        return false;
    }

    /// <summary>
    /// The next key and value pushed on top of the walk's slots (the key slot at <paramref name="walk"/>, or the three
    /// slots of __pairs from it); false at the end, with nothing pushed.
    /// </summary>
    public bool NextPair(LuaState lua, int table, int walk, bool throughPairs)
    {
        var l = lua.Handle;
        if (!throughPairs)
        {
            LuaFastCalls.PushCopy(l, walk);
            if (LuaFastCalls.Next(l, table) == 0)
            {
                return false;
            }

            LuaFastCalls.Copy(l, -2, walk);
            return true;
        }

        LuaFastCalls.PushCopy(l, walk);
        LuaFastCalls.PushCopy(l, walk + 1);
        LuaFastCalls.PushCopy(l, walk + 2);
        if (Run(lua, 2, 2) != LuaStatus.OK)
        {
            throw new LuaErrorOnStackException();
        }

        if (LuaFastCalls.Type(l, -2) == LuaFastCalls.TypeNil)
        {
            LuaFastCalls.SetTop(l, -3);
            return false;
        }

        LuaFastCalls.Copy(l, -2, walk + 2);
        return true;
    }

    private LuaStatus Run(LuaState lua, int arguments, int results)
    {
        ScriptRuns++;
        return lua.PCall(arguments, results, 0);
    }

    private static bool HasMetaField(IntPtr l, int index, int name)
    {
        if (LuaFastCalls.GetMetatable(l, index) == 0)
        {
            return false;
        }

        LuaFastCalls.RawGetInteger(l, (int)LuaRegistry.Index, name);
        var found = LuaFastCalls.RawGet(l, -2) != LuaFastCalls.TypeNil;
        LuaFastCalls.SetTop(l, -3);
        return found;
    }
}
