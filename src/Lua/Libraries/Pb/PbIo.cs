using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Files;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "pb.io": read takes a file through the script loader (the game's bundles), as every script file is read,
/// and otherwise from the data folder; dump writes into the data folder; both under the machine's file rule,
/// as io does. write goes to the console.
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
                var bytes = call.Machine.ReadScript(name) ?? ReadDataFile(call.Machine.Files.Resolve(name, ScriptFileUse.Read, "pb.io.read"));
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
            .Function("dump", call =>
            {
                var file = call.Machine.Files.Resolve(LibraryArgs.String(call, 1), ScriptFileUse.Write, "pb.io.dump");
                File.WriteAllBytes(file, LibraryArgs.Bytes(call, 2));
                call.State.PushBoolean(true);
                return 1;
            });
        return io;
    }

    private static byte[]? ReadDataFile(string file) => File.Exists(file) ? File.ReadAllBytes(file) : null;
}
