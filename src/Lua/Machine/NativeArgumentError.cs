using System.Runtime.InteropServices;
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A bad argument worded as the auxiliary library of native modules words it: the function is named as its
/// caller wrote it ("bad argument #1 to 'decode'"), a method's self is not counted ("calling 'send' on bad
/// self"), and a function called without a name is looked up among the loaded modules ("socket.core.select";
/// only "select" when the call was in tail position, where the native caller would still name the field).
/// Scripts written against the native libraries match on these texts.
/// </summary>
internal static class NativeArgumentError
{
    // Level 0 is the host entry itself, level 1 the kernel's wrapper the script called.
    private const int CalledFunctionLevel = 1;

    public static unsafe string Describe(LuaState lua, LuaArgumentException failure)
    {
        var position = failure.Position;
        var debug = default(NativeDebug);
        if (lua.GetStack(CalledFunctionLevel, (IntPtr)(&debug)) == 0)
        {
            return $"bad argument #{position} ({failure.Message})";
        }

        lua.GetInfo("nft", (IntPtr)(&debug));
        var function = lua.GetTop();
        try
        {
            var calledName = Marshal.PtrToStringUTF8(debug.Name);
            if (Marshal.PtrToStringUTF8(debug.NameWhat) == "method")
            {
                position--;
                if (position == 0)
                {
                    return $"calling '{calledName}' on bad self ({failure.Message})";
                }
            }

            // A call in tail position leaves no name, where the native module's caller would still show the
            // field it called: the field of the loaded module stands in for it.
            var name = calledName ?? LoadedName(lua, function, fieldOnly: debug.IsTailCall != 0) ?? "?";
            return position == 0 ? $"{failure.Message} to '{name}'" : $"bad argument #{position} to '{name}' ({failure.Message})";
        }
        finally
        {
            lua.SetTop(function - 1);
        }
    }

    /// <summary>"module.field" of the first loaded module that holds the function, as the native look-up finds it.</summary>
    private static string? LoadedName(LuaState lua, int function, bool fieldOnly)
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
                return module == "_G" || fieldOnly ? field : module + "." + field;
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

    /// <summary>
    /// The machine's lua_Debug record, read directly: the binding's own copy of it does not read the kind of
    /// name ("method", "local", ...).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct NativeDebug
    {
        public int Event;
        public IntPtr Name;
        public IntPtr NameWhat;
        public IntPtr What;
        public IntPtr Source;
        public nuint SourceLength;
        public int CurrentLine;
        public int LineDefined;
        public int LastLineDefined;
        public byte UpValues;
        public byte Parameters;
        public byte IsVarArg;
        public byte IsTailCall;
        public ushort FirstTransferred;
        public ushort TransferredCount;
        public fixed byte ShortSource[60];
        public IntPtr CallInfo;
    }
}
