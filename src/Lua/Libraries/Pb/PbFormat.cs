using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// The format letters of pack and unpack: v varint, d fixed32, q fixed64, s length-delimited bytes, c raw bytes,
/// b boolean, f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64,
/// U uint64, X fixed64, Y sfixed64; pack also takes "(" ... ")" for a length-delimited part, unpack "@"
/// (position), "*" (move to) and "+" (move by). Spaces are ignored.
/// </summary>
internal static class PbFormat
{
    /// <summary>Packs the arguments from the position on, one per value letter.</summary>
    public static void Pack(WireWriter writer, LuaCall call, string format, int argument)
    {
        var marks = new Stack<int>();
        foreach (var letter in format)
        {
            switch (letter)
            {
                case ' ':
                    continue;
                case '(':
                    marks.Push(writer.BeginLength());
                    continue;
                case ')':
                    if (marks.Count == 0)
                    {
                        throw new LuaException("unmatching ')' in format");
                    }

                    writer.EndLength(marks.Pop());
                    continue;
            }

            var lua = call.State;
            if (lua.IsNone(argument))
            {
                throw new LuaArgumentException(argument, $"value expected for format '{letter}'");
            }

            switch (letter)
            {
                case 's':
                    writer.LengthDelimited(LibraryArgs.Bytes(call, argument));
                    break;
                case 'c':
                    writer.Raw(LibraryArgs.Bytes(call, argument));
                    break;
                case 'b':
                    writer.Varint(lua.ToBoolean(argument) ? 1UL : 0UL);
                    break;
                case 'f':
                    writer.Fixed32(BitConverter.SingleToUInt32Bits((float)LibraryArgs.Number(call, argument)));
                    break;
                case 'F':
                    writer.Fixed64(BitConverter.DoubleToUInt64Bits(LibraryArgs.Number(call, argument)));
                    break;
                default:
                    PackInteger(writer, letter, Integer(call, argument));
                    break;
            }

            argument++;
        }

        if (marks.Count > 0)
        {
            throw new LuaException("unmatching '(' in format");
        }
    }

    /// <summary>Unpacks values from the view; arguments from the position on give the counts of c, * and +.</summary>
    public static int Unpack(LuaCall call, PbView view, string format, int argument)
    {
        var lua = call.State;
        var results = 0;
        foreach (var letter in format)
        {
            if (letter == ' ')
            {
                continue;
            }

            if (!lua.CheckStack(2))
            {
                throw new LuaException("too many results to unpack");
            }

            var reader = new WireReader(view.Data.AsSpan(0, view.End), view.Position);
            switch (letter)
            {
                case '@':
                    lua.PushInteger(view.Position - view.Start + 1);
                    break;
                case '*':
                    view.Position = Math.Clamp(view.Start + (int)LibraryArgs.Integer(call, argument++) - 1, view.Start, view.End);
                    results--;
                    break;
                case '+':
                    view.Position = Math.Clamp(view.Position + (int)LibraryArgs.Integer(call, argument++), view.Start, view.End);
                    results--;
                    break;
                case 'c':
                    LuaText.PushBytes(lua, reader.Bytes((int)LibraryArgs.Integer(call, argument++)));
                    break;
                case 's':
                    LuaText.PushBytes(lua, reader.LengthDelimited());
                    break;
                case 'b':
                    lua.PushBoolean(reader.Varint() != 0);
                    break;
                case 'f':
                    lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.Fixed32()));
                    break;
                case 'F':
                    lua.PushNumber(BitConverter.UInt64BitsToDouble(reader.Fixed64()));
                    break;
                case 'v' or 'I' or 'U':
                    lua.PushInteger((long)reader.Varint());
                    break;
                case 'i':
                    lua.PushInteger((int)reader.Varint());
                    break;
                case 'j':
                    lua.PushInteger(PbValues.UnZigZag32((uint)reader.Varint()));
                    break;
                case 'u':
                    lua.PushInteger((uint)reader.Varint());
                    break;
                case 'J':
                    lua.PushInteger(PbValues.UnZigZag64(reader.Varint()));
                    break;
                case 'd' or 'x':
                    lua.PushInteger(reader.Fixed32());
                    break;
                case 'y':
                    lua.PushInteger((int)reader.Fixed32());
                    break;
                case 'q' or 'X' or 'Y':
                    lua.PushInteger((long)reader.Fixed64());
                    break;
                default:
                    throw new LuaException($"invalid formater: '{letter}'");
            }

            if (letter is not ('@' or '*' or '+'))
            {
                view.Position = reader.Position;
            }

            results++;
        }

        return results;
    }

    private static void PackInteger(WireWriter writer, char letter, long value)
    {
        switch (letter)
        {
            case 'v' or 'I' or 'U':
                writer.Varint((ulong)value);
                break;
            case 'i':
                writer.Varint((ulong)(long)(int)value);
                break;
            case 'u':
                writer.Varint((uint)value);
                break;
            case 'j':
                writer.Varint(PbValues.ZigZag32((int)value));
                break;
            case 'J':
                writer.Varint(PbValues.ZigZag64(value));
                break;
            case 'd' or 'x' or 'y':
                writer.Fixed32((uint)value);
                break;
            case 'q' or 'X' or 'Y':
                writer.Fixed64((ulong)value);
                break;
            default:
                throw new LuaException($"invalid formater: '{letter}'");
        }
    }

    private static long Integer(LuaCall call, int argument) =>
        PbValues.TryInteger(call.State, argument, out var value)
            ? value
            : throw new LuaArgumentException(argument, $"number expected, got {LibraryArgs.TypeName(call.State, argument)}");
}

/// <summary>A cursor over part of a byte string: the slice's current level.</summary>
internal sealed class PbView
{
    public PbView(byte[] data, int start, int end)
    {
        Data = data;
        Start = start;
        End = end;
        Position = start;
    }

    public byte[] Data { get; }

    public int Start { get; }

    public int End { get; }

    public int Position { get; set; }
}
