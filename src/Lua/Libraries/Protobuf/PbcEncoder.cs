using System.Text;
using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Libraries.Pb;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Protobuf;

/// <summary>
/// A Lua table to a message as the original protobuf module writes it: the table's pairs in their order (through
/// __pairs), each key a field of the type (any other key fails with its own text), a singular field left off the
/// wire when it equals its default, a list read as ipairs reads it (up to its first nil). Values convert as there:
/// a number field takes any number or numeric text (a fraction cut toward zero) and counts anything else as 0, a
/// boolean field is true for anything but false, a string field takes a number as its text, an enum field takes a
/// name; the rest fail with the original's messages. One deliberate difference: a negative int32 in a packed list
/// takes the ten bytes the wire format asks, where the original writes five.
/// </summary>
internal sealed class PbcEncoder
{
    private const int MaxDepth = 100;

    private readonly PbState state;
    private readonly WireWriter writer;
    private readonly LuaTableAccess access;

    public PbcEncoder(PbState state, WireWriter writer, LuaTableAccess access)
    {
        this.state = state;
        this.writer = writer;
        this.access = access;
    }

    /// <summary>Writes the message at <paramref name="table"/> (an absolute index).</summary>
    public void Message(LuaState lua, int table, PbType type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbFormatException($"message {type.FullName} nested over {MaxDepth} levels (is a table its own field?)");
        }

        if (!lua.CheckStack(8))
        {
            throw new PbFormatException("stack overflow while encoding");
        }

        if (lua.Type(table) != LuaType.Table)
        {
            throw new PbFormatException($"bad argument #1 to 'for iterator' (table expected, got {LibraryArgs.TypeName(lua, table)})");
        }

        var walk = lua.GetTop() + 1;
        var throughPairs = access.StartPairs(lua, table);
        while (access.NextPair(lua, table, walk, throughPairs))
        {
            var key = lua.GetTop() - 1;
            if (lua.Type(key) is not (LuaType.String or LuaType.Number))
            {
                throw new PbFormatException($"bad argument #3 to '_env_type' (string expected, got {LibraryArgs.TypeName(lua, key)})");
            }

            // A key that names no field fails with the key itself, as the original's look-up reports it.
            var name = LuaText.Read(lua, key)!;
            var field = type.Field(name) ?? throw new PbFormatException(name);

            Field(lua, lua.GetTop(), field, depth);
            lua.Pop(2);
        }

        lua.SetTop(walk - 1);
    }

    private void Field(LuaState lua, int value, PbField field, int depth)
    {
        if (!field.IsRepeated)
        {
            if (field.Kind is PbKind.Message or PbKind.Group)
            {
                writer.Tag(field.Number, WireType.LengthDelimited);
                var mark = writer.BeginLength();
                Message(lua, value, state.Resolve(field), depth + 1);
                writer.EndLength(mark);
                return;
            }

            if (!IsDefault(lua, value, field))
            {
                writer.Tag(field.Number, field.Wire);
                Scalar(lua, value, field);
            }

            return;
        }

        var reading = access.Of(lua, value);
        if (field.Packed && field.IsPackable)
        {
            var count = 0;
            var mark = 0;
            for (var i = 1L; access.GetItem(lua, value, reading, i) != LuaFastCalls.TypeNil; i++)
            {
                if (count++ == 0)
                {
                    writer.Tag(field.Number, WireType.LengthDelimited);
                    mark = writer.BeginLength();
                }

                Scalar(lua, lua.GetTop(), field);
                lua.Pop(1);
            }

            lua.Pop(1);
            if (count > 0)
            {
                writer.EndLength(mark);
            }

            return;
        }

        for (var i = 1L; access.GetItem(lua, value, reading, i) != LuaFastCalls.TypeNil; i++)
        {
            var item = lua.GetTop();
            if (field.Kind is PbKind.Message or PbKind.Group)
            {
                writer.Tag(field.Number, WireType.LengthDelimited);
                var mark = writer.BeginLength();
                Message(lua, item, state.Resolve(field), depth + 1);
                writer.EndLength(mark);
            }
            else
            {
                writer.Tag(field.Number, field.Wire);
                Scalar(lua, item, field);
            }

            lua.Pop(1);
        }

        lua.Pop(1);
    }

    private void Scalar(LuaState lua, int value, PbField field)
    {
        switch (field.Kind)
        {
            case PbKind.Bool:
                writer.Varint(1);
                break;
            case PbKind.Float:
                writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(lua, value)));
                break;
            case PbKind.Double:
                writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(lua, value)));
                break;
            case PbKind.String or PbKind.Bytes:
                writer.LengthDelimited(Text(lua, value));
                break;
            case PbKind.Enum:
                writer.Varint((ulong)EnumNumber(lua, value, field));
                break;
            default:
                Integer(field, Integer(lua, value));
                break;
        }
    }

    private void Integer(PbField field, long n)
    {
        switch (field.Kind)
        {
            case PbKind.UInt32:
                writer.Varint((uint)n);
                break;
            case PbKind.SInt32:
                writer.Varint((uint)(((int)n << 1) ^ ((int)n >> 31)));
                break;
            case PbKind.SInt64:
                writer.Varint((ulong)((n << 1) ^ (n >> 63)));
                break;
            case PbKind.Fixed32 or PbKind.SFixed32:
                writer.Fixed32((uint)n);
                break;
            case PbKind.Fixed64 or PbKind.SFixed64:
                writer.Fixed64((ulong)n);
                break;
            default:
                writer.Varint((ulong)n);
                break;
        }
    }

    /// <summary>A singular value equal to the field's default (declared, or the zero value), compared after conversion.</summary>
    private bool IsDefault(LuaState lua, int value, PbField field)
    {
        PbValues.PushDefault(lua, field, state, zeroWithoutDeclared: true);
        var fallback = lua.GetTop();
        try
        {
            return field.Kind switch
            {
                PbKind.Bool => lua.ToBoolean(value) == lua.ToBoolean(fallback),
                PbKind.Float or PbKind.Double => Number(lua, value) == lua.ToNumber(fallback),
                PbKind.String or PbKind.Bytes => Text(lua, value).SequenceEqual(LuaText.View(lua, fallback)),
                PbKind.Enum => lua.Type(fallback) == LuaType.String && Text(lua, value, "string").SequenceEqual(LuaText.View(lua, fallback)),
                _ => Integer(lua, value) == Integer(lua, fallback),
            };
        }
        finally
        {
            lua.SetTop(fallback - 1);
        }
    }

    /// <summary>Any number or numeric text, a fraction cut toward zero; anything else counts as 0.</summary>
    private static long Integer(LuaState lua, int value)
    {
        if (lua.IsInteger(value))
        {
            return lua.ToInteger(value);
        }

        return lua.Type(value) is LuaType.Number or LuaType.String && lua.ToNumberX(value) is { } number ? Truncate(number) : 0;
    }

    /// <summary>
    /// A float cut to an integer as the original's C conversion does on this processor: values from 2^63 to 2^64
    /// keep their unsigned bits, and what fits neither (NaN included) becomes the smallest integer.
    /// </summary>
    private static long Truncate(double number) => number switch
    {
        >= -9.2233720368547758e18 and < 9.2233720368547758e18 => (long)number,
        >= 9.2233720368547758e18 and < 1.8446744073709552e19 => unchecked((long)(ulong)number),
        _ => long.MinValue,
    };

    private static double Number(LuaState lua, int value) =>
        lua.Type(value) is LuaType.Number or LuaType.String && lua.ToNumberX(value) is { } number
            ? number
            : throw new PbFormatException($"bad argument #3 to '?' (number expected, got {LibraryArgs.TypeName(lua, value)})");

    /// <summary>A string's bytes, or a number's text (converted in place, as the original's string check converts it).</summary>
    private static ReadOnlySpan<byte> Text(LuaState lua, int value, string expected = "string") =>
        lua.Type(value) is LuaType.String or LuaType.Number
            ? LuaText.View(lua, value)
            : throw new PbFormatException($"bad argument #3 to '?' ({expected} expected, got {LibraryArgs.TypeName(lua, value)})");

    private long EnumNumber(LuaState lua, int value, PbField field)
    {
        var name = Text(lua, value);
        var type = state.Resolve(field);
        return type.Field(name) is { } entry
            ? entry.Number
            : throw new PbFormatException("Write string error : " + Encoding.UTF8.GetString(name));
    }
}
