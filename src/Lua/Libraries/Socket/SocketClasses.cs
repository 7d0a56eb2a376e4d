using System.Runtime.InteropServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>One method of a socket object, as it stands in the library's registration table.</summary>
internal readonly record struct SocketMethod(string Name, LuaHostFunction Function);

/// <summary>
/// The classes of one kind of socket object, as the library has them: a metatable per class ("tcp{master}",
/// "tcp{client}", "tcp{server}"), each registered under its name, marked with its group ("tcp{any}") and with the
/// class name in its method table ("class"). An object changes class by changing metatable, as a master becomes a
/// client when it connects; a method names the class or group it needs in its "bad self" error.
/// </summary>
internal sealed class SocketClasses<T>
    where T : class, IDisposable
{
    private readonly string group;
    private readonly string[] classes;
    private readonly int[] metatableRefs;

    public SocketClasses(LuaMachine machine, string group, string[] classes, bool selectable, SocketMethod[] methods, LuaHostFunction toText)
    {
        this.group = group;
        this.classes = classes;
        metatableRefs = new int[classes.Length];
        var lua = machine.State;
        var first = lua.GetTop() + 1;
        foreach (var name in classes)
        {
            lua.NewMetaTable(name);
            lua.PushBoolean(true);
            lua.SetField(-2, group);
            if (selectable)
            {
                lua.PushBoolean(true);
                lua.SetField(-2, "select{able}");
            }

            lua.CreateTable(0, methods.Length + 1);
            LuaText.Push(lua, name);
            lua.SetField(-2, "class");
            lua.SetField(-2, "__index");
        }

        // Each method is one function shared by every class, as the library registers one table of them.
        foreach (var method in methods)
        {
            machine.PushHostFunction(new RawHostFunction(method.Name, method.Function) { NamedByCaller = true });
            SetInEach(lua, first, "__index", method.Name);
        }

        machine.PushHostFunction(new RawHostFunction("__gc", Collect));
        SetInEach(lua, first, null, "__gc");
        machine.PushHostFunction(new RawHostFunction("__tostring", toText) { NamedByCaller = true });
        SetInEach(lua, first, null, "__tostring");
        for (var i = classes.Length - 1; i >= 0; i--)
        {
            metatableRefs[i] = lua.Ref(LuaRegistry.Index);
        }
    }

    /// <summary>Pushes a new object of the class holding the value.</summary>
    public void Push(LuaState lua, T value, string className)
    {
        var block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        SetClass(lua, -1, className);
    }

    /// <summary>Moves the object at the index into another class of the kind.</summary>
    public void SetClass(LuaState lua, int index, string className)
    {
        index = lua.AbsIndex(index);
        lua.RawGetInteger(LuaRegistry.Index, metatableRefs[Array.IndexOf(classes, className)]);
        lua.SetMetaTable(index);
    }

    /// <summary>The value and class of the object at the index, or nulls when it is no object of this kind.</summary>
    public (T? Value, string? ClassName) Test(LuaState lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index))
        {
            return (null, null);
        }

        for (var i = 0; i < classes.Length; i++)
        {
            lua.RawGetInteger(LuaRegistry.Index, metatableRefs[i]);
            var same = lua.RawEqual(-1, -2);
            lua.Pop(1);
            if (same)
            {
                lua.Pop(1);
                var handle = Marshal.ReadIntPtr(lua.ToUserData(index));
                return handle == IntPtr.Zero ? (null, null) : ((T?)GCHandle.FromIntPtr(handle).Target, classes[i]);
            }
        }

        lua.Pop(1);
        return (null, null);
    }

    /// <summary>The object at the position when it is of the class (or, given the group's name, of any class).</summary>
    public T Check(LuaCall call, int position, string wanted)
    {
        var (value, className) = Test(call.State, position);
        return value is not null && (wanted == group || wanted == className)
            ? value
            : throw new LuaArgumentException(position, $"{wanted} expected");
    }

    /// <summary>Sets the function on top into the table (or the field of it named by <paramref name="inner"/>) of each class, then pops it.</summary>
    private void SetInEach(LuaState lua, int first, string? inner, string name)
    {
        for (var i = 0; i < classes.Length; i++)
        {
            var metatable = first + i;
            if (inner is null)
            {
                lua.PushCopy(-1);
                lua.SetField(metatable, name);
            }
            else
            {
                lua.GetField(metatable, inner);
                lua.PushCopy(-2);
                lua.SetField(-2, name);
                lua.Pop(1);
            }
        }

        lua.Pop(1);
    }

    /// <summary>A collected object closes its socket, as the library's own collection does.</summary>
    private static int Collect(LuaCall call)
    {
        var block = call.State.ToUserData(1);
        if (block == IntPtr.Zero)
        {
            return 0;
        }

        var handle = Marshal.ReadIntPtr(block);
        if (handle != IntPtr.Zero)
        {
            var gcHandle = GCHandle.FromIntPtr(handle);
            (gcHandle.Target as IDisposable)?.Dispose();
            gcHandle.Free();
            Marshal.WriteIntPtr(block, IntPtr.Zero);
        }

        return 0;
    }
}
