/*
 * Gives Lua scripts a byte buffer backed by a WireWriter. Open registers the methods and
 * metamethods on a userdata kind, and PushModule takes that same kind to build the table with the
 * constructor, so Open has to run first. Methods find their buffer in argument 1, which lets them
 * work both as buffer:pack(...) and as module functions.
 */
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>"pb.buffer": a growing byte buffer that formats are packed into and messages encoded into.</summary>
internal static class PbBuffer
{
    public static UserDataKind<WireWriter> Open(LuaMachine machine)
    {
        // Kept in a variable of its own because the lambdas below capture it to check argument 1
        // when they are called.
        var kind = new UserDataKind<WireWriter>(machine, "pb.Buffer");
        kind.Method("pack", call =>
            {
                PbFormat.Pack(kind.Check(call, 1), call, LibraryArgs.String(call, 2), 3);
                // Pushing the buffer again makes it the result, so calls can be chained.
                call.State.PushCopy(1);
                return 1;
            })
            .Method("result", call => PushRange(call, kind.Check(call, 1), hex: false))
            .Method("tohex", call => PushRange(call, kind.Check(call, 1), hex: true))
            .Method("reset", call =>
            {
                var buffer = kind.Check(call, 1);
                buffer.Reset();
                // Argument 1 is the buffer, so new contents start at 2; with none given the loop
                // does not run.
                AppendAll(call, buffer, 2);
                call.State.PushCopy(1);
                return 1;
            })
            .Method("delete", call =>
            {
                kind.Check(call, 1).Reset();
                return 0;
            })
            .Meta("__len", call =>
            {
                call.State.PushInteger(kind.Check(call, 1).Length);
                return 1;
            })
            .Meta("__tostring", call =>
            {
                // The number is the object's identity hash, not an address, so it stays the same
                // while the contents change.
                call.Push($"pb.Buffer: 0x{RuntimeHelpers.GetHashCode(kind.Check(call, 1)):x8}");
                return 1;
            });
        return kind;
    }

    /// <summary>The "pb.buffer" module table: new, and the methods as functions.</summary>
    public static void PushModule(LuaMachine machine, UserDataKind<WireWriter> kind)
    {
        var module = LuaModuleBuilder.ForNewTable(machine, "pb.buffer");
        module.Function("new", call =>
        {
            var buffer = new WireWriter();
            AppendAll(call, buffer, 1);
            kind.Push(call.State, buffer);
            return 1;
        });
        // The table must be on top of the stack before the methods are copied into it.
        module.PushTable();
        kind.CopyMethodsIntoTop(machine.State);
    }

    private static void AppendAll(LuaCall call, WireWriter buffer, int from)
    {
        for (var i = from; i <= call.ArgumentCount; i++)
        {
            buffer.Raw(LibraryArgs.Bytes(call, i));
        }
    }

    private static int PushRange(LuaCall call, WireWriter buffer, bool hex) => PbHex.PushRange(call, buffer.Written, 2, hex);
}
