/*
 * Turns format strings into protobuf wire data and back, one letter at a time, with values passed
 * on the Lua stack. Packing gives each value letter the next stack argument and sends it to the
 * shared writer, while parentheses open and close length prefixes around what is written between
 * them. Unpacking reads at the view's cursor, pushes results and stores the new cursor after each
 * letter, so a later call with the same view carries on from there. Both directions use one table
 * of typed integer letters to tell valid letters from invalid ones.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// The format letters of buffer:pack and slice:unpack: v varint, d fixed32, q fixed64, s length-delimited bytes,
/// c raw bytes, b boolean, f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64,
/// U uint64, X fixed64, Y sfixed64; pack also takes "(" ... ")" for a length-delimited part, unpack "@" (position),
/// "*" (move to) and "+" (move by). Bad arguments are reported at their stack positions, the format at position 1,
/// as lua-protobuf reports them.
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>Packs the values from <paramref name="argument"/> on, one per value letter.</summary>
    public static void Pack(WireWriter writer, LuaState lua, ReadOnlySpan<byte> format, int argument, PbSources sources)
    {
        // Holds the open parts, innermost on top, so each ")" completes the nearest "(". In
        // "(v(s))" the part around s gets its length before the part around v does.
        var marks = new Stack<int>();
        foreach (var letter in format)
        {
            switch (letter)
            {
                case (byte)'(':
                    marks.Push(writer.BeginLength());
                    continue;
                case (byte)')':
                    if (marks.Count == 0)
                    {
                        throw new LuaArgumentException(1, "unexpected ')' in format");
                    }

                    writer.EndLength(marks.Pop());
                    continue;
            }

            // Parentheses skip this line through continue, so they use up no argument: in "v(s)"
            // the s takes the argument right after that of v.
            PackValue(writer, lua, (char)letter, argument++, sources);
        }

        if (marks.Count > 0)
        {
            // By now argument is one past the last value used. With values starting at 2, "(vv" is
            // reported at position 3.
            throw new LuaArgumentException(argument - 1, "unmatch '(' in format");
        }
    }

    private static void PackValue(WireWriter writer, LuaState lua, char letter, int argument, PbSources sources)
    {
        var l = lua.Handle;
        switch (letter)
        {
            case 's':
                writer.LengthDelimited(sources.Bytes(lua, argument));
                return;
            case 'c':
                // Written without a length, so the reader has to supply the byte count itself when
                // unpacking with c.
                writer.Raw(sources.Bytes(lua, argument));
                return;
            case 'b':
                // Follows Lua truth: nil, false and a missing argument write 0, while the number 0
                // writes 1.
                writer.Varint(LuaFastCalls.ToBoolean(l, argument) != 0 ? 1UL : 0UL);
                return;
            case 'f':
                writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(l, argument, "float")));
                return;
            case 'F':
                writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(l, argument, "double")));
                return;
            case 'v':
                writer.Varint((ulong)PbArgs.Integer(lua, argument));
                return;
            case 'd':
                // Keeps the low 32 bits, so -1 is written as 0xFFFFFFFF.
                writer.Fixed32((uint)PbArgs.Integer(lua, argument));
                return;
            case 'q':
                writer.Fixed64((ulong)PbArgs.Integer(lua, argument));
                return;
        }

        // Checked before the argument is read, so an unknown letter is blamed on the format and
        // not on the value. The letters that only unpack knows, such as "@", end here too.
        var typeName = TypedLetter(letter) ?? throw new LuaArgumentException(1, $"invalid formater: '{letter}'");
        var value = PbValues.TryInteger(l, argument, out var integer)
            ? integer
            : throw new LuaArgumentException(argument, $"number/'#number' expected for type '{typeName}', got {NumberAsText(lua, argument)}");
        switch (letter)
        {
            case 'i':
                // Cuts to 32 bits, then extends the sign to 64: 2^32 + 5 is written as 5, and -1
                // takes the full ten bytes of a negative varint.
                writer.Varint((ulong)(long)(int)value);
                break;
            case 'u':
                // Cuts to 32 bits without extending a sign, so -1 is written as 4294967295, in
                // five bytes.
                writer.Varint((uint)value);
                break;
            case 'j':
                writer.Varint(PbValues.ZigZag32((int)value));
                break;
            case 'J':
                writer.Varint(PbValues.ZigZag64(value));
                break;
            case 'x' or 'y':
                writer.Fixed32((uint)value);
                break;
            case 'X' or 'Y':
                writer.Fixed64((ulong)value);
                break;
            default:
                writer.Varint((ulong)value);
                break;
        }
    }

    /// <summary>
    /// Unpacks values from the view; arguments from <paramref name="argument"/> on give the counts of c, * and +.
    /// A value past the end is nil.
    /// </summary>
    public static int Unpack(LuaState lua, PbView view, ReadOnlySpan<byte> format, int argument)
    {
        var results = 0;
        foreach (var code in format)
        {
            var letter = (char)code;
            // Repeated for each letter, because the results pile up on the stack until the format
            // ends.
            if (!lua.CheckStack(2))
            {
                throw new LuaException("too many results to unpack");
            }

            // Built anew for each letter because a move may have changed the cursor. The span
            // begins at index 0 of the data, not at the view's start, so reader positions and view
            // positions are the same numbers.
            var reader = new WireReader(view.Data.AsSpan(0, view.End), view.Position);
            switch (letter)
            {
                case '@':
                    // One-based and relative to the view: with Start 10 and Position 13 it gives
                    // 4, and "*" given 4 moves back to 13.
                    lua.PushInteger(view.Position - view.Start + 1);
                    results++;
                    continue;
                case '*' or '+':
                    var move = Count(lua, argument++);
                    var to = letter == '*' ? view.Start + move - 1 : view.Position + move;
                    // A move beyond either end stops at that end. Clamping happens on the long,
                    // before the cast, so a huge count can't wrap around.
                    view.Position = (int)Math.Clamp(to, view.Start, view.End);
                    continue;
            }

            if (reader.AtEnd)
            {
                // Past the end the original gives one nil and reads no further.
                lua.PushNil();
                return results + 1;
            }

            UnpackValue(lua, ref reader, letter, ref argument);
            // Reached only if the read succeeded; after an exception the cursor stays at the start
            // of the value that failed.
            view.Position = reader.Position;
            results++;
        }

        return results;
    }

    private static void UnpackValue(LuaState lua, ref WireReader reader, char letter, ref int argument)
    {
        var start = reader.Position;
        switch (letter)
        {
            case 'c':
                var count = Count(lua, argument++);
                // Compared as a long, so the cast to int below can't lose bits.
                if (count < 0 || count > reader.Length - reader.Position)
                {
                    if (reader.AtEnd)
                    {
                        lua.PushNil();
                        return;
                    }

                    throw new LuaException($"invalid sub string at offset {start + 1}");
                }

                LuaText.PushBytes(lua, reader.Bytes((int)count));
                return;
            case 's':
                ReadOnlySpan<byte> bytes;
                try
                {
                    bytes = reader.LengthDelimited();
                }
                catch (PbFormatException)
                {
                    // Offsets in these messages are one-based and count from the start of the
                    // whole data, unlike "@", which counts from the view's start.
                    throw new LuaException($"invalid bytes value at offset {start + 1}");
                }

                LuaText.PushBytes(lua, bytes);
                return;
            case 'd' or 'x' or 'y' or 'f':
                if (reader.Length - reader.Position < 4)
                {
                    throw new LuaException($"invalid fixed32 value at offset {start + 1}");
                }

                var fixed32 = reader.Fixed32();
                if (letter == 'f')
                {
                    lua.PushNumber(BitConverter.UInt32BitsToSingle(fixed32));
                }
                else
                {
                    // Each branch widens to long by its own sign rule: the bytes FF FF FF FF give
                    // -1 for y and 4294967295 for d and x.
                    lua.PushInteger(letter == 'y' ? (int)fixed32 : fixed32);
                }

                return;
            case 'q' or 'X' or 'Y' or 'F':
                if (reader.Length - reader.Position < 8)
                {
                    throw new LuaException($"invalid fixed64 value at offset {start + 1}");
                }

                var fixed64 = reader.Fixed64();
                if (letter == 'F')
                {
                    lua.PushNumber(BitConverter.UInt64BitsToDouble(fixed64));
                }
                else
                {
                    // Lua integers are signed, so X values from 2^63 up come out negative.
                    lua.PushInteger((long)fixed64);
                }

                return;
        }

        // The fixed-width letters have returned by now, so what passes is read as a varint; a
        // parenthesis is refused here.
        if (letter != 'v' && letter != 'b' && TypedLetter(letter) is null)
        {
            throw new LuaArgumentException(1, $"invalid formater: '{letter}'");
        }

        ulong varint;
        try
        {
            varint = reader.Varint();
        }
        catch (PbFormatException)
        {
            throw new LuaException($"invalid varint value at offset {start + 1}");
        }

        switch (letter)
        {
            case 'b':
                lua.PushBoolean(varint != 0);
                break;
            case 'i':
                // Takes the low 32 bits as signed, so both the ten-byte and the five-byte form of
                // -1 read as -1.
                lua.PushInteger((int)varint);
                break;
            case 'j':
                lua.PushInteger(PbValues.UnZigZag32((uint)varint));
                break;
            case 'u':
                lua.PushInteger((uint)varint);
                break;
            case 'J':
                lua.PushInteger(PbValues.UnZigZag64(varint));
                break;
            default:
                lua.PushInteger((long)varint);
                break;
        }
    }

    /// <summary>The scalar type a typed integer letter stands for; null for the others.</summary>
    private static string? TypedLetter(char letter) => letter switch
    {
        'i' => "int32",
        'j' => "sint32",
        'u' => "uint32",
        'x' => "fixed32",
        'y' => "sfixed32",
        'I' => "int64",
        'J' => "sint64",
        'U' => "uint64",
        'X' => "fixed64",
        'Y' => "sfixed64",
        _ => null,
    };

    /// <summary>
    /// Tells an absent argument from nil: too few counts are blamed on the format, while a nil goes
    /// on to the integer check.
    /// </summary>
    private static long Count(LuaState lua, int argument) =>
        lua.IsNone(argument) ? throw new LuaArgumentException(1, "format argument exceed") : PbArgs.Integer(lua, argument);

    private static double Number(IntPtr l, int argument, string typeName)
    {
        // The flag is needed because a failed conversion returns 0, which is also a valid number.
        int isNumber;
        var number = LuaFastCalls.ToNumber(l, argument, (IntPtr)(&isNumber));
        return isNumber != 0
            ? number
            : throw new LuaArgumentException(argument, $"number/'#number' expected for type '{typeName}', got {LibraryArgs.TypeName(LuaState.FromIntPtr(l), argument)}");
    }

    /// <summary>The kind lua-protobuf names after reading a number as '#number' text, which converts it in place.</summary>
    private static string NumberAsText(LuaState lua, int argument) =>
        lua.Type(argument) == LuaType.Number ? "string" : LibraryArgs.TypeName(lua, argument);
}

/// <summary>A cursor over part of a byte string: one level of a slice.</summary>
internal sealed class PbView
{
    /// <summary>
    /// Both bounds are indexes into the whole array, with end exclusive. They aren't checked here,
    /// and the clamp in Unpack throws if start is greater than end.
    /// </summary>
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
