using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>The argument checks of pb's functions, with lua-protobuf's messages.</summary>
internal static class PbArgs
{
    /// <summary>
    /// An integer argument as lua-protobuf reads one: see <see cref="PbValues.TryInteger"/>. Text or a float that
    /// does not read as one is an error of its own ("integer format error"), other kinds a bad argument.
    /// </summary>
    public static long Integer(LuaState lua, int position)
    {
        if (PbValues.TryInteger(lua.Handle, position, out var value))
        {
            return value;
        }

        if (lua.Type(position) is LuaType.Number or LuaType.String)
        {
            throw new LuaException($"integer format error: '{LuaText.Read(lua, position)}'");
        }

        throw new LuaArgumentException(position, $"number/string expected, got {LibraryArgs.TypeName(lua, position)}");
    }
}
