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
internal static unsafe class NativeArgumentError
{
    private const string LuaLibrary = "lua54";

    // Level 0 is the host entry itself, level 1 the kernel's wrapper the script called.
    private const int CalledFunctionLevel = 1;

    // Room for the machine's lua_Debug (about 140 bytes); its name and namewhat pointers follow the event number.
    private const int DebugRecordSize = 256;
    private const int NameOffset = 8;
    private const int NameWhatOffset = 16;

    // The wrapper's own LuaDebug reads namewhat as empty, so the record is read here.
    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_getstack(IntPtr state, int level, byte* record);

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_getinfo(IntPtr state, byte* what, byte* record);

    public static string Describe(LuaState lua, LuaArgumentException failure)
    {
        var position = failure.Position;
        var record = stackalloc byte[DebugRecordSize];
        if (lua_getstack(lua.Handle, CalledFunctionLevel, record) == 0)
        {
            return $"bad argument #{position} ({failure.Message})";
        }

        fixed (byte* what = "nf\0"u8)
        {
            lua_getinfo(lua.Handle, what, record);
        }

        var calledName = Marshal.PtrToStringUTF8(*(IntPtr*)(record + NameOffset));
        var nameWhat = Marshal.PtrToStringUTF8(*(IntPtr*)(record + NameWhatOffset));
        var function = lua.GetTop();
        try
        {
            if (nameWhat == "method")
            {
                position--;
                if (position == 0)
                {
                    return $"calling '{calledName}' on bad self ({failure.Message})";
                }
            }

            var name = calledName ?? LoadedName(lua, function) ?? "?";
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
