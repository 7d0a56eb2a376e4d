using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "pb.unsafe": the original's functions over raw memory addresses (load, decode, slice, touserdata) would let a
/// script read any memory of the process, so they fail here with a message naming the safe function to use;
/// use("global"/"local"), which shares a state between Lua machines, has only this one machine and accepts both.
/// </summary>
internal static class PbUnsafe
{
    public static LuaModuleBuilder Module(LuaMachine machine)
    {
        var module = LuaModuleBuilder.ForNewTable(machine, "pb.unsafe");
        foreach (var (name, function) in Functions)
        {
            module.Function(name, function);
        }

        return module;
    }

    private static (string Name, LuaHostFunction Function)[] Functions =>
    [
        ("load", Load),
        ("decode", Decode),
        ("slice", Slice),
        ("touserdata", ToUserData),
        ("use", Use),
    ];

    private static int Load(LuaCall call) => Refuse("load", "pb.load");

    private static int Decode(LuaCall call) => Refuse("decode", "pb.decode");

    private static int Slice(LuaCall call) => Refuse("slice", "pb.slice.new");

    private static int ToUserData(LuaCall call) => Refuse("touserdata", "a string");

    private static int Use(LuaCall call)
    {
        var option = LibraryArgs.String(call, 1);
        if (option is not ("global" or "local"))
        {
            throw new LuaArgumentException(1, $"invalid option '{option}'");
        }

        call.State.PushBoolean(true);
        return 1;
    }

    private static int Refuse(string function, string instead) =>
        throw new LuaException($"pb.unsafe.{function}: raw memory addresses are not available to scripts in this host; use {instead}");
}
