/*
 * Gives Lua scripts cursor-style reading of byte strings through slice userdata. The constructor
 * registers methods and metamethods on the userdata kind, and PushModule copies them into the
 * module table, so construction comes first. New wraps copied bytes in a PbSlice, and the slice
 * methods fetch that object from argument 1 and work on its current level. Offsets are zero-based
 * with an exclusive end inside, and become one-based when pushed to Lua. Handlers return how many
 * values they pushed.
 */
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "pb.slice": slices over byte strings and their methods. The module table holds the methods, "new" and
/// "fromhex", and the slices' metamethods, as the original's module is the slices' metatable.
/// </summary>
internal sealed class PbSliceLibrary
{
    private readonly LuaMachine machine;
    private readonly PbSources sources;
    private readonly UserDataKind<PbSlice> kind;

    public PbSliceLibrary(LuaMachine machine, PbSources sources)
    {
        this.machine = machine;
        this.sources = sources;
        // PbSources tests arguments against this same kind, so a slice pushed here is also
        // accepted as a byte source.
        kind = sources.Slices;
        foreach (var (name, method) in Methods())
        {
            kind.Method(name, method);
        }

        kind.Meta("__len", Length).Meta("__tostring", Text);
    }

    private (string Name, LuaHostFunction Function)[] Methods() =>
    [
        ("unpack", Unpack),
        ("level", Level),
        ("enter", Enter),
        ("leave", Leave),
        ("result", Result),
        ("tohex", ToHex),
        ("reset", Reset),
        ("delete", Delete),
    ];

    /// <summary>Pushes the module table.</summary>
    public void PushModule()
    {
        var module = LuaModuleBuilder.ForNewTable(machine, "pb.slice");
        module.Function("new", New).Function("fromhex", FromHex);
        module.PushTable();
        // Both copies write into the table on top of the stack, so PushTable has to come before
        // them.
        kind.CopyMethodsIntoTop(machine.State);
        kind.CopyMetatableIntoTop(machine.State);
    }

    private int New(LuaCall call)
    {
        var (data, start, end) = Source(call, 1);
        kind.Push(call.State, new PbSlice(data, start, end));
        return 1;
    }

    private int FromHex(LuaCall call)
    {
        LuaText.PushBytes(call.State, PbHex.FromHex(sources.Bytes(call.State, 1)));
        return 1;
    }

    private int Unpack(LuaCall call) => PbFormat.Unpack(call.State, kind.Check(call, 1).Current, sources.Bytes(call.State, 2), 3);

    /// <summary>slice:level(): how many levels; slice:level(n): the position, start and end of level n (negative: from the current one).</summary>
    private int Level(LuaCall call)
    {
        var slice = kind.Check(call, 1);
        var lua = call.State;
        if (lua.IsNoneOrNil(2))
        {
            lua.PushInteger(slice.Level);
            return 1;
        }

        var level = PbArgs.Integer(lua, 2);
        if (level < 0)
        {
            // With 3 levels, -1 becomes 3 (the current one) and -4 becomes 0 (the whole string);
            // anything lower stays negative and returns no values.
            level += slice.Level + 1;
        }

        // The range tests come first, so the cast to int only sees values from 0 to the level
        // count.
        if (level < 0 || level > slice.Level || slice.At((int)level) is not { } view)
        {
            return 0;
        }

        // The exclusive zero-based end already equals the one-based index of the last byte, so
        // only position and start get 1 added: an unread 5-byte slice gives 1, 1, 5.
        lua.PushInteger(level == 0 ? view.Start + 1 : view.Position + 1);
        lua.PushInteger(view.Start + 1);
        lua.PushInteger(view.End);
        return 3;
    }

    /// <summary>slice:enter(): into the length-delimited value at the position; slice:enter(i, j): into that range of what is left.</summary>
    private int Enter(LuaCall call)
    {
        var slice = kind.Check(call, 1);
        var view = slice.Current;
        var lua = call.State;
        if (lua.IsNoneOrNil(2))
        {
            // The span starts at index 0 of the data, so reader positions are also data indexes;
            // it stops at the level's end, so a length reaching past this level fails even if the
            // data goes on.
            var reader = new WireReader(view.Data.AsSpan(0, view.End), view.Position);
            ReadOnlySpan<byte> bytes;
            try
            {
                bytes = reader.LengthDelimited(out var start);
                // Moves this level past the value before entering it, so reading resumes behind it
                // after leave. For bytes 03 61 62 63 at position 0, the new level covers 1 to 4
                // and this one continues at 4.
                view.Position = reader.Position;
                slice.Enter(new PbView(view.Data, start, start + bytes.Length));
            }
            catch (PbFormatException)
            {
                throw new LuaArgumentException(1, $"bytes wireformat expected at offset {view.Position + 1}");
            }
        }
        else
        {
            var (from, to) = LibraryArgs.Range(call, 2, view.End - view.Position);
            // The range counts from the unread position, which stays where it is; an inverted
            // range becomes an empty level.
            slice.Enter(new PbView(view.Data, view.Position + from, view.Position + Math.Max(from, to)));
        }

        lua.PushCopy(1);
        return 1;
    }

    private int Leave(LuaCall call)
    {
        var slice = kind.Check(call, 1);
        var count = call.State.IsNoneOrNil(2) ? 1 : PbArgs.Integer(call.State, 2);
        // A count equal to the level count passes, and PbSlice.Leave still keeps the outermost:
        // with 3 levels, leave(3) ends at level 1 and leave(4) is an error.
        if (count > slice.Level)
        {
            throw new LuaArgumentException(2, $"level ({count}) exceed max level {slice.Level}");
        }

        slice.Leave((int)count);
        call.State.PushCopy(1);
        call.State.PushInteger(slice.Level);
        return 2;
    }

    private int Result(LuaCall call) => PbHex.PushRange(call, Rest(kind.Check(call, 1).Current), 2, hex: false);

    private int ToHex(LuaCall call) => PbHex.PushRange(call, Rest(kind.Check(call, 1).Current), 2, hex: true);

    private int Reset(LuaCall call)
    {
        var slice = kind.Check(call, 1);
        // The source is copied before the slice changes, so a slice can be reset from its own
        // unread bytes, and a bad argument leaves it untouched.
        var (data, start, end) = Source(call, 2);
        slice.Reset(data, start, end);
        call.State.PushCopy(1);
        return 1;
    }

    private int Delete(LuaCall call)
    {
        // The userdata stays usable afterwards, as an empty slice with one level.
        kind.Check(call, 1).Reset([], 0, 0);
        return 0;
    }

    private int Length(LuaCall call)
    {
        var view = kind.Check(call, 1).Current;
        call.State.PushInteger(view.End - view.Position);
        return 1;
    }

    private int Text(LuaCall call)
    {
        // The identity hash tells objects apart in output without depending on their content; it
        // is not a memory address and two slices may share one.
        call.Push($"pb.Slice: 0x{RuntimeHelpers.GetHashCode(kind.Check(call, 1)):x8}");
        return 1;
    }

    private static ReadOnlySpan<byte> Rest(PbView view) => view.Data.AsSpan(view.Position, view.End - view.Position);

    /// <summary>The bytes (copied) and range of a slice's source argument and the two after it.</summary>
    private (byte[] Data, int Start, int End) Source(LuaCall call, int position)
    {
        if (call.State.IsNoneOrNil(position))
        {
            return ([], 0, 0);
        }

        // The span is only valid while the argument stays on the stack unchanged, and the slice
        // outlives the call, hence the copy.
        var bytes = sources.Bytes(call.State, position).ToArray();
        var (start, end) = LibraryArgs.Range(call, position + 1, bytes.Length);
        return (bytes, start, Math.Max(start, end));
    }
}
