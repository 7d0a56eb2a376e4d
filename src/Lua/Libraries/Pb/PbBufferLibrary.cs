/*
 * Implements the Lua buffer module over WireWriter, reading byte arguments through the shared
 * PbSources. The constructor registers the methods and metamethods on the kind that sources holds,
 * and PushModule later copies them into the module table beside the two plain functions. Most
 * methods require a buffer as argument 1, while pack also accepts a format there and then returns
 * bytes instead of a buffer.
 */
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "pb.buffer": growing byte buffers that formats are packed into and messages encoded into. The module table holds
/// the methods, "new" and "fromhex", and the buffers' metamethods, as the original's module is the buffers'
/// metatable; pack called on the module with a format first packs into a new buffer and returns its bytes.
/// </summary>
internal sealed class PbBufferLibrary
{
    private readonly LuaMachine machine;
    private readonly PbSources sources;
    private readonly UserDataKind<WireWriter> kind;

    public PbBufferLibrary(LuaMachine machine, PbSources sources)
    {
        this.machine = machine;
        this.sources = sources;
        // Taken from sources rather than created here, so the methods are added to the same kind
        // that sources.Buffers gives its other users.
        kind = sources.Buffers;
        foreach (var (name, method) in Methods())
        {
            kind.Method(name, method);
        }

        kind.Meta("__len", Length).Meta("__tostring", Text);
    }

    private (string Name, LuaHostFunction Function)[] Methods() =>
    [
        ("pack", Pack),
        ("result", Result),
        ("tohex", ToHex),
        ("reset", Reset),
        ("delete", Delete),
    ];

    /// <summary>Pushes the module table.</summary>
    public void PushModule()
    {
        var module = LuaModuleBuilder.ForNewTable(machine, "pb.buffer");
        module.Function("new", New).Function("fromhex", FromHex);
        // Both copies below write into the table on top of the stack, so it has to be pushed
        // first.
        module.PushTable();
        kind.CopyMethodsIntoTop(machine.State);
        kind.CopyMetatableIntoTop(machine.State);
    }

    private int New(LuaCall call)
    {
        var buffer = new WireWriter();
        AppendAll(call, buffer, 1);
        kind.Push(call.State, buffer);
        return 1;
    }

    /// <summary>
    /// Returns the decoded bytes as a Lua string, not as a buffer; only argument 1 is read.
    /// </summary>
    private int FromHex(LuaCall call)
    {
        LuaText.PushBytes(call.State, PbHex.FromHex(sources.Bytes(call.State, 1)));
        return 1;
    }

    private int Pack(LuaCall call)
    {
        var lua = call.State;
        // The kind of argument 1 decides the form. For buffer:pack(fmt, x) the format is argument
        // 2 and values start at 3; for pack(fmt, x) everything moves down by one, to 1 and 2.
        if (kind.Test(lua, 1) is { } buffer)
        {
            PbFormat.Pack(buffer, lua, sources.Bytes(lua, 2), 3, sources);
            lua.PushCopy(1);
            return 1;
        }

        // This writer is never pushed to Lua; only its written bytes leave the method, as a
        // string.
        var fresh = new WireWriter();
        PbFormat.Pack(fresh, lua, sources.Bytes(lua, 1), 2, sources);
        LuaText.PushBytes(lua, fresh.Written);
        return 1;
    }

    private int Result(LuaCall call) => PbHex.PushRange(call, kind.Check(call, 1).Written, 2, hex: false);

    private int ToHex(LuaCall call) => PbHex.PushRange(call, kind.Check(call, 1).Written, 2, hex: true);

    private int Reset(LuaCall call)
    {
        var buffer = kind.Check(call, 1);
        buffer.Reset();
        AppendAll(call, buffer, 2);
        call.State.PushCopy(1);
        return 1;
    }

    /// <summary>
    /// Leaves the userdata itself in place and returns no values, unlike reset, which returns the
    /// buffer.
    /// </summary>
    private int Delete(LuaCall call)
    {
        kind.Check(call, 1).Reset();
        return 0;
    }

    private int Length(LuaCall call)
    {
        call.State.PushInteger(kind.Check(call, 1).Length);
        return 1;
    }

    private int Text(LuaCall call)
    {
        call.Push($"pb.Buffer: 0x{RuntimeHelpers.GetHashCode(kind.Check(call, 1)):x8}");
        return 1;
    }

    /// <summary>
    /// Lua positions count from 1 and the last argument is included. With from = 2 and three
    /// arguments, 2 and 3 are appended in that order.
    /// </summary>
    private void AppendAll(LuaCall call, WireWriter buffer, int from)
    {
        for (var i = from; i <= call.ArgumentCount; i++)
        {
            buffer.Raw(sources.Bytes(call.State, i));
        }
    }
}
