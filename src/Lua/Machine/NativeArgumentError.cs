using System.Runtime.InteropServices;
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A bad argument worded as the auxiliary library of native modules words it: the function is named as its
/// caller wrote it ("bad argument #1 to 'decode'"), a method's self is not counted ("calling 'send' on bad
/// self"), and a function called without a name is looked up among the loaded modules ("socket.core.select").
/// Scripts written against the native libraries match on these texts.
/// </summary>
internal static class NativeArgumentError
{
    // Level 0 is the host entry itself, level 1 the kernel's wrapper the script called.
    private const int CalledFunctionLevel = 1;

    // Larger than the record of any 64-bit build (about 140 bytes with its 60-byte source text).
    private const int DebugRecordSize = 256;

    public static unsafe string Describe(LuaState lua, LuaArgumentException failure)
    {
        var position = failure.Position;

        // lua_Debug read in place: its name and namewhat are the two pointers after the leading int.
        var record = stackalloc byte[DebugRecordSize];
        if (lua.GetStack(CalledFunctionLevel, (IntPtr)record) == 0)
        {
            return $"bad argument #{position} ({failure.Message})";
        }

        lua.GetInfo("nf", (IntPtr)record);
        var called = Marshal.PtrToStringUTF8(*(IntPtr*)(record + IntPtr.Size));
        var nameWhat = Marshal.PtrToStringUTF8(*(IntPtr*)(record + (2 * IntPtr.Size)));
        var function = lua.GetTop();
        try
        {
            if (nameWhat == "method")
            {
                position--;
                if (position == 0)
                {
                    return $"calling '{called}' on bad self ({failure.Message})";
                }
            }

            var name = called ?? LoadedName(lua, function) ?? "?";
            return position == 0 ? $"{failure.Message} to '{name}'" : $"bad argument #{position} to '{name}' ({failure.Message})";
        }
        finally
        {
            lua.SetTop(function - 1);
        }
    }

    /// <summary>"module.field" of the first loaded module that holds the function, as the native look-up finds it.</summary>
    private static string? LoadedName(LuaState lua, int function)
    {
        if (lua.GetField(LuaRegistry.Index, "_LOADED") != LuaType.Table)
        {
            return null;
        }

        var loaded = lua.GetTop();
        lua.PushNil();
        while (lua.Next(loaded))
        {
            if (lua.Type(-1) == LuaType.Table && lua.Type(-2) == LuaType.String && FieldHolding(lua, lua.GetTop(), function) is { } field)
            {
                var module = lua.ToString(-2);
                return module == "_G" ? field : module + "." + field;
            }

            lua.Pop(1);
        }

        return null;
    }

    private static string? FieldHolding(LuaState lua, int table, int function)
    {
        lua.PushNil();
        while (lua.Next(table))
        {
            if (lua.Type(-2) == LuaType.String && lua.RawEqual(-1, function))
            {
                var field = lua.ToString(-2);
                lua.Pop(2);
                return field;
            }

            lua.Pop(1);
        }

        return null;
    }
}
