using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// The machine's calls that hot paths make once or more per value (the JSON library's reads and writes,
/// the walk of a function's dotted name at every call by name), imported without the
/// managed-to-native transition. That is sound only for calls that cannot call back into the host and do
/// not raise. The reading calls and the pushes of plain values never allocate in the machine, so they are
/// sound at any time. The allocating calls (tables, strings, table stores) are sound only while the
/// collector is stopped: an allocation may otherwise run a collection step and with it a finaliser that
/// calls back into the host.
/// </summary>
internal static unsafe partial class LuaFastCalls
{
    private const string LuaLibrary = "lua54";

    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;

    [LibraryImport(LuaLibrary, EntryPoint = "lua_type")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int Type(IntPtr state, int index);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_gettop")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int GetTop(IntPtr state);

    /// <summary>Sets the top below its current place only (a pop): raising it would write new slots.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_settop")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void SetTop(IntPtr state, int index);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_isinteger")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int IsInteger(IntPtr state, int index);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_tointegerx")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial long ToInteger(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_tonumberx")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial double ToNumber(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_toboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int ToBoolean(IntPtr state, int index);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_touserdata")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial IntPtr ToUserData(IntPtr state, int index);

    /// <summary>For strings only: a number would be converted in place, which allocates.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial byte* ToStringBytes(IntPtr state, int index, out nuint length);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_rawgeti")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int RawGetInteger(IntPtr state, int index, long n);

    /// <summary>Fails (a long jump) only for a key that is not in the table, which a traversal never passes.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_next")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int Next(IntPtr state, int index);

    /// <summary>Reads t[k] raw, popping the key: no metamethod runs, nothing allocates.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_rawget")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int RawGet(IntPtr state, int index);

    /// <summary>
    /// Pushes t[name] for a table whose metatable (if any) has no __index, so no metamethod runs; the name must be a
    /// string the machine already holds (kept alive elsewhere), so that finding it allocates nothing.
    /// </summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_getfield")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int GetFieldOfPlainTable(IntPtr state, int index, byte* name);

    /// <summary>Pushes the value's metatable and returns 1, or pushes nothing and returns 0.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_getmetatable")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int GetMetatable(IntPtr state, int index);

    /// <summary>Moves values within the stack (lua_insert is a rotation by one): nothing allocates.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_rotate")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void Rotate(IntPtr state, int index, int n);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushvalue")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushCopy(IntPtr state, int index);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_copy")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void Copy(IntPtr state, int from, int to);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushnil")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushNil(IntPtr state);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushinteger")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushInteger(IntPtr state, long n);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushnumber")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushNumber(IntPtr state, double n);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushBoolean(IntPtr state, int b);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushlightuserdata")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void PushLightUserData(IntPtr state, IntPtr p);

    /// <summary>Allocates: only while the collector is stopped.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_createtable")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void CreateTableWhileStopped(IntPtr state, int arrayItems, int fields);

    /// <summary>Allocates: only while the collector is stopped.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial IntPtr PushStringWhileStopped(IntPtr state, byte* text, nuint length);

    /// <summary>Allocates when the table grows: only while the collector is stopped.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_rawseti")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void RawSetIntegerWhileStopped(IntPtr state, int index, long n);

    /// <summary>Allocates when the table grows: only while the collector is stopped.</summary>
    [LibraryImport(LuaLibrary, EntryPoint = "lua_rawset")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void RawSetWhileStopped(IntPtr state, int index);
}
