/*
 * Reads and writes a script table through the registry reference its base class holds. Each access
 * pushes the table on the machine's stack, addresses it relative to the top and pops it before
 * returning, so the stack height is unchanged.
 */
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>A script table held by the host; reads and writes are raw (no metamethods).</summary>
public sealed class LuaTableHandle : LuaReference
{
    private LuaTableHandle(LuaMachine machine, int reference, string name)
        : base(machine, reference, name)
    {
    }

    private protected override string KindName => "table";

    /// <summary>The border of the table's sequence part, as the length operator gives it without metamethods.</summary>
    public int Length
    {
        get
        {
            var lua = Machine.State;
            PushValue(lua);
            var length = lua.RawLen(-1);
            lua.Pop(1);
            return length;
        }
    }

    public object? Get(object key)
    {
        var lua = Machine.State;
        PushValue(lua);
        LuaValues.PushObject(Machine, lua, key);
        // RawGet replaces the key with its value, so two slots remain to pop: table and value.
        lua.RawGet(-2);
        var value = LuaValues.ToObject(Machine, lua, -1);
        lua.Pop(2);
        return value;
    }

    public void Set(object key, object? value)
    {
        var lua = Machine.State;
        PushValue(lua);
        LuaValues.PushObject(Machine, lua, key);
        LuaValues.PushObject(Machine, lua, value);
        // With key and value above it the table is at -3; RawSet pops those two.
        lua.RawSet(-3);
        lua.Pop(1);
    }

    /// <summary>Elements 1..Length, converted.</summary>
    public object?[] ToArray()
    {
        var lua = Machine.State;
        var length = Length;
        var items = new object?[length];
        PushValue(lua);
        for (var i = 0; i < length; i++)
        {
            // Lua sequences start at 1, so items[0] comes from element 1.
            lua.RawGetInteger(-1, i + 1);
            items[i] = LuaValues.ToObject(Machine, lua, -1);
            lua.Pop(1);
        }

        lua.Pop(1);
        return items;
    }

    internal static LuaTableHandle FromStack(LuaMachine machine, LuaState lua, int index)
    {
        // Ref pops what it stores, so a copy keeps the caller's stack intact.
        lua.PushCopy(index);
        return new LuaTableHandle(machine, lua.Ref(LuaRegistry.Index), "(table)");
    }
}
