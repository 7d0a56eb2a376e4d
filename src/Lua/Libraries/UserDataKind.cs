using System.Runtime.InteropServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// A kind of full userdata made by a library (a pattern, a socket, a buffer): each userdata holds a handle
/// to its host object, its metatable is registered under the kind's name, and collecting it frees the handle.
/// Methods live in the metatable's __index table; metamethods (operators, __len, __tostring) beside them.
/// </summary>
internal sealed class UserDataKind<T>
    where T : class
{
    private readonly LuaMachine machine;
    private readonly int methodsRef;

    public UserDataKind(LuaMachine machine, string name)
    {
        this.machine = machine;
        Name = name;
        var lua = machine.State;
        lua.NewMetaTable(name);
        lua.NewTable();
        lua.PushCopy(-1);
        methodsRef = lua.Ref(LuaRegistry.Index);
        lua.SetField(-2, "__index");
        machine.PushHostFunction(new RawHostFunction(name + ".__gc", Collect));
        lua.SetField(-2, "__gc");
        lua.Pop(1);
    }

    /// <summary>The metatable's registry name; also the kind named in "bad argument" messages.</summary>
    public string Name { get; }

    /// <summary>A method reached with ':' on every userdata of the kind.</summary>
    public UserDataKind<T> Method(string name, LuaHostFunction body)
    {
        var lua = machine.State;
        lua.RawGetInteger(LuaRegistry.Index, methodsRef);
        machine.PushHostFunction(new RawHostFunction(name, body) { NamedByCaller = true });
        lua.SetField(-2, name);
        lua.Pop(1);
        return this;
    }

    /// <summary>A metamethod such as "__add", "__len" or "__tostring".</summary>
    public UserDataKind<T> Meta(string name, LuaHostFunction body)
    {
        var lua = machine.State;
        lua.GetMetaTable(Name);
        machine.PushHostFunction(new RawHostFunction(name, body));
        lua.SetField(-2, name);
        lua.Pop(1);
        return this;
    }

    /// <summary>Copies the methods into the table on top of the stack, where a module offers them as functions too.</summary>
    public void CopyMethodsIntoTop(LuaState lua)
    {
        lua.RawGetInteger(LuaRegistry.Index, methodsRef);
        lua.PushNil();
        while (lua.Next(-2))
        {
            lua.PushCopy(-2);
            lua.Insert(-2);
            lua.SetTable(-5);
        }

        lua.Pop(1);
    }

    /// <summary>Copies the metatable's fields (metamethods, __index, __name) into the table on top of the stack.</summary>
    public void CopyMetatableIntoTop(LuaState lua)
    {
        lua.GetMetaTable(Name);
        lua.PushNil();
        while (lua.Next(-2))
        {
            lua.PushCopy(-2);
            lua.Insert(-2);
            lua.SetTable(-5);
        }

        lua.Pop(1);
    }

    /// <summary>Pushes a new userdata of this kind holding the value.</summary>
    public void Push(LuaState lua, T value)
    {
        var block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        lua.GetMetaTable(Name);
        lua.SetMetaTable(-2);
    }

    /// <summary>The value of the userdata at the index, or null when it is not of this kind.</summary>
    public T? Test(LuaState lua, int index)
    {
        var block = lua.TestUserData(index, Name);
        if (block == IntPtr.Zero)
        {
            return null;
        }

        var handle = Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero ? null : (T?)GCHandle.FromIntPtr(handle).Target;
    }

    /// <summary>The value of the argument; fails with "bad argument" when it is not of this kind.</summary>
    public T Check(LuaCall call, int position) =>
        Test(call.State, position)
        ?? throw new LuaArgumentException(position, $"{Name} expected, got {LibraryArgs.TypeName(call.State, position)}");

    private int Collect(LuaCall call)
    {
        // Scripts reach __gc through getmetatable and may hand it any userdata: only one of this kind holds a handle.
        var block = call.State.TestUserData(1, Name);
        if (block == IntPtr.Zero)
        {
            return 0;
        }

        var handle = Marshal.ReadIntPtr(block);
        if (handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(handle).Free();
            Marshal.WriteIntPtr(block, IntPtr.Zero);
        }

        return 0;
    }
}
