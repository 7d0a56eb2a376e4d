namespace Fernwhistle.Lua.Machine;

/// <summary>Any Lua value kept for the host (a library's constants, callbacks and keys).</summary>
internal sealed class LuaValueHandle : LuaReference
{
    internal LuaValueHandle(LuaMachine machine, int reference, string name)
        : base(machine, reference, name)
    {
    }

    private protected override string KindName => "value";

    /// <summary>Keeps the value at the index of the given state's stack.</summary>
    public static LuaValueHandle From(LuaMachine machine, LuaState lua, int index, string name)
    {
        lua.PushCopy(index);
        return new LuaValueHandle(machine, lua.Ref(KeraLua.LuaRegistry.Index), name);
    }

    public void Push(LuaState lua) => PushValue(lua);
}
