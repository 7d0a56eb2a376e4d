using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// UTF-8 strings across the boundary without the intermediate byte arrays of the wrapper's own
/// string calls: short strings are encoded on the stack, so pushing a text argument does not allocate.
/// </summary>
internal static unsafe class LuaText
{
    private const string LuaLibrary = "lua54";
    private const int StackLimit = 512;

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_pushlstring(IntPtr state, byte* text, UIntPtr length);

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr state, int index, out UIntPtr length);

    public static void Push(LuaState lua, string text)
    {
        var byteCount = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (byteCount <= StackLimit)
        {
            byte* buffer = stackalloc byte[byteCount];
            var written = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, byteCount));
            lua_pushlstring(lua.Handle, buffer, (UIntPtr)written);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* pointer = bytes)
        {
            lua_pushlstring(lua.Handle, pointer, (UIntPtr)bytes.Length);
        }
    }

    public static void PushBytes(LuaState lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes)
        {
            lua_pushlstring(lua.Handle, pointer, (UIntPtr)bytes.Length);
        }
    }

    /// <summary>The string (or number, converted in place as Lua does) at the index; null for other kinds.</summary>
    public static string? Read(LuaState lua, int index)
    {
        var type = lua.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
        {
            return null;
        }

        var pointer = lua_tolstring(lua.Handle, index, out var length);
        return pointer == null ? null : Encoding.UTF8.GetString(pointer, checked((int)length));
    }

    /// <summary>The raw bytes of the string at the index (Lua strings are byte strings); null for other kinds.</summary>
    public static byte[]? ReadBytes(LuaState lua, int index)
    {
        if (lua.Type(index) != LuaType.String)
        {
            return null;
        }

        var pointer = lua_tolstring(lua.Handle, index, out var length);
        return new ReadOnlySpan<byte>(pointer, checked((int)length)).ToArray();
    }

    /// <summary>A view of the string's bytes, valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> View(LuaState lua, int index)
    {
        var pointer = lua_tolstring(lua.Handle, index, out var length);
        return pointer == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(pointer, checked((int)length));
    }
}
