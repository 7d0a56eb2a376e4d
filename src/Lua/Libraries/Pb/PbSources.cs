using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>Where pb's functions take bytes from: strings, buffers (their content) and slices (what is left of them).</summary>
internal sealed class PbSources
{
    public PbSources(UserDataKind<PbSlice> slices, UserDataKind<WireWriter> buffers)
    {
        Slices = slices;
        Buffers = buffers;
    }

    public UserDataKind<PbSlice> Slices { get; }

    public UserDataKind<WireWriter> Buffers { get; }

    /// <summary>The bytes of the argument, valid while it stays on the stack and unchanged.</summary>
    public ReadOnlySpan<byte> Bytes(LuaState lua, int position)
    {
        switch (lua.Type(position))
        {
            case LuaType.String:
                return LuaText.View(lua, position);
            case LuaType.UserData when Slices.Test(lua, position) is { } slice:
                var view = slice.Current;
                return view.Data.AsSpan(view.Position, view.End - view.Position);
            case LuaType.UserData when Buffers.Test(lua, position) is { } buffer:
                return buffer.Written;
            default:
                throw new LuaArgumentException(position, $"string/buffer/slice expected, got {LibraryArgs.TypeName(lua, position)}");
        }
    }

    /// <summary>A type name argument, which may also come from a buffer or a slice.</summary>
    public string Text(LuaState lua, int position) => System.Text.Encoding.UTF8.GetString(Bytes(lua, position));
}
