using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "pb.slice": a read cursor over a copy of a byte string, with nested levels entered at a length-delimited
/// value (or a range) and left again.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<PbView> levels = [];

    public PbSlice(byte[] data, int start, int end)
    {
        levels.Add(new PbView(data, start, end));
    }

    public PbView Current => levels[^1];

    public int Level => levels.Count;

    public void Enter(PbView view) => levels.Add(view);

    public void Leave(int count)
    {
        var keep = Math.Max(1, levels.Count - count);
        levels.RemoveRange(keep, levels.Count - keep);
    }

    public static UserDataKind<PbSlice> Open(LuaMachine machine)
    {
        var kind = new UserDataKind<PbSlice>(machine, "pb.Slice");
        kind.Method("unpack", call => PbFormat.Unpack(call, kind.Check(call, 1).Current, LibraryArgs.String(call, 2), 3))
            .Method("level", call =>
            {
                call.State.PushInteger(kind.Check(call, 1).Level);
                return 1;
            })
            .Method("enter", call =>
            {
                var slice = kind.Check(call, 1);
                var view = slice.Current;
                if (call.State.IsNoneOrNil(2))
                {
                    var reader = new WireReader(view.Data.AsSpan(0, view.End), view.Position);
                    var bytes = reader.LengthDelimited();
                    var start = reader.Position - bytes.Length;
                    view.Position = reader.Position;
                    slice.Enter(new PbView(view.Data, start, reader.Position));
                }
                else
                {
                    var (from, to) = LibraryArgs.Range(call, 2, view.End - view.Start);
                    slice.Enter(new PbView(view.Data, view.Start + from, view.Start + Math.Max(from, to)));
                }

                call.State.PushCopy(1);
                return 1;
            })
            .Method("leave", call =>
            {
                var slice = kind.Check(call, 1);
                slice.Leave((int)LibraryArgs.OptInteger(call, 2, 1));
                call.State.PushCopy(1);
                call.State.PushInteger(slice.Level);
                return 2;
            })
            .Method("result", call => PushRange(call, kind.Check(call, 1).Current, hex: false))
            .Method("tohex", call => PushRange(call, kind.Check(call, 1).Current, hex: true))
            .Method("reset", call =>
            {
                var slice = kind.Check(call, 1);
                var (data, start, end) = Source(call, 2);
                slice.Leave(int.MaxValue);
                slice.levels[0] = new PbView(data, start, end);
                call.State.PushCopy(1);
                return 1;
            })
            .Method("delete", call =>
            {
                var slice = kind.Check(call, 1);
                slice.Leave(int.MaxValue);
                slice.levels[0] = new PbView([], 0, 0);
                return 0;
            })
            .Meta("__len", call =>
            {
                var view = kind.Check(call, 1).Current;
                call.State.PushInteger(view.End - view.Position);
                return 1;
            })
            .Meta("__tostring", call =>
            {
                call.Push($"pb.Slice: 0x{RuntimeHelpers.GetHashCode(kind.Check(call, 1)):x8}");
                return 1;
            });
        return kind;
    }

    /// <summary>The "pb.slice" module table: new, and the methods as functions.</summary>
    public static void PushModule(LuaMachine machine, UserDataKind<PbSlice> kind)
    {
        var module = LuaModuleBuilder.ForNewTable(machine, "pb.slice");
        module.Function("new", call =>
        {
            var (data, start, end) = Source(call, 1);
            kind.Push(call.State, new PbSlice(data, start, end));
            return 1;
        });
        module.PushTable();
        kind.CopyMethodsIntoTop(machine.State);
    }

    private static (byte[] Data, int Start, int End) Source(LuaCall call, int position)
    {
        if (call.State.IsNoneOrNil(position))
        {
            return ([], 0, 0);
        }

        var bytes = LibraryArgs.Bytes(call, position).ToArray();
        var (start, end) = LibraryArgs.Range(call, position + 1, bytes.Length);
        return (bytes, start, Math.Max(start, end));
    }

    private static int PushRange(LuaCall call, PbView view, bool hex) =>
        PbHex.PushRange(call, view.Data.AsSpan(view.Start, view.End - view.Start), 2, hex);
}
