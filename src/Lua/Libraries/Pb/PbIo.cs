using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "pb.io": read takes a file through the script loader (the game's bundles), as every script file is read;
/// write goes to the console. Scripts from downloaded bundles must not write files, so dump is refused.
/// </summary>
internal static class PbIo
{
    public static LuaModuleBuilder Module(LuaMachine machine)
    {
        var io = LuaModuleBuilder.ForNewTable(machine, "pb.io");
        io.Function("read", call =>
            {
                var name = LibraryArgs.OptString(call, 1)
                    ?? throw new LuaException("pb.io.read needs a file name: this host has no standard input");
                var bytes = call.Machine.ReadScript(name);
                if (bytes is null)
                {
                    call.State.PushNil();
                    call.Push($"cannot open {name}");
                    return 2;
                }

                LuaText.PushBytes(call.State, bytes);
                return 1;
            })
            .Function("write", call =>
            {
                using var output = Console.OpenStandardOutput();
                for (var i = 1; i <= call.ArgumentCount; i++)
                {
                    output.Write(LibraryArgs.Bytes(call, i));
                }

                call.State.PushBoolean(true);
                return 1;
            })
            .Function("dump", _ => throw new LuaException("pb.io.dump is not available: scripts cannot write files in this host"));
        return io;
    }
}
