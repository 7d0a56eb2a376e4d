using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// Encodes a Lua table as a message of a loaded type, straight from the stack. Fields are written in
/// field-number order, keys that name no field are ignored, and proto3 fields without presence are left
/// out at their default value (unless the encode_default_values option is on).
/// </summary>
internal sealed class PbEncoder
{
    private readonly PbState state;
    private readonly WireWriter writer;

    public PbEncoder(PbState state, WireWriter writer)
    {
        this.state = state;
        this.writer = writer;
    }

    /// <summary>Writes the fields of the table at the index (absolute) as the type's message.</summary>
    public void Message(LuaState lua, int table, PbType type, int depth)
    {
        if (depth > PbLimits.MaxDepth)
        {
            throw new PbFormatException($"message '{type.FullName[1..]}' nested too deeply (is a table its own field?)");
        }

        if (!lua.CheckStack(8))
        {
            throw new PbFormatException("stack overflow while encoding");
        }

        foreach (var field in type.FieldsByNumber)
        {
            LuaText.Push(lua, field.Name);
            if (lua.RawGet(table) != LuaType.Nil)
            {
                Field(lua, lua.GetTop(), field, depth);
            }

            lua.Pop(1);
        }
    }

    private void Field(LuaState lua, int value, PbField field, int depth)
    {
        if (!field.IsRepeated)
        {
            if (field.IsScalar && !field.HasPresence && !state.Options.EncodeDefaultValues && IsDefault(lua, value, field))
            {
                return;
            }

            if (state.Options.OmitDefaults && field.IsScalar && EqualsDefault(lua, value, field))
            {
                return;
            }

            Single(lua, value, field, depth);
            return;
        }

        ExpectTable(lua, value, field);
        var target = field.Kind == PbKind.Message ? state.Resolve(field) : null;
        if (target is { IsMap: true })
        {
            Map(lua, value, field, target, depth);
            return;
        }

        var count = (long)lua.RawLen(value);
        if (count == 0)
        {
            return;
        }

        if (field.Packed)
        {
            writer.Tag(field.Number, WireType.LengthDelimited);
            var mark = writer.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                lua.RawGetInteger(value, i);
                Scalar(lua, lua.GetTop(), field);
                lua.Pop(1);
            }

            writer.EndLength(mark);
            return;
        }

        for (var i = 1; i <= count; i++)
        {
            lua.RawGetInteger(value, i);
            Single(lua, lua.GetTop(), field, depth);
            lua.Pop(1);
        }
    }

    private void Single(LuaState lua, int value, PbField field, int depth)
    {
        switch (field.Kind)
        {
            case PbKind.Message:
                var type = state.Resolve(field);
                if (type.IsEnum)
                {
                    writer.Tag(field.Number, WireType.Varint);
                    writer.Varint((ulong)(long)EnumValue(lua, value, field, type));
                    return;
                }

                ExpectTable(lua, value, field);
                writer.Tag(field.Number, WireType.LengthDelimited);
                var mark = writer.BeginLength();
                Message(lua, value, type, depth + 1);
                writer.EndLength(mark);
                return;
            case PbKind.Group:
                ExpectTable(lua, value, field);
                writer.Tag(field.Number, WireType.StartGroup);
                Message(lua, value, state.Resolve(field), depth + 1);
                writer.Tag(field.Number, WireType.EndGroup);
                return;
            default:
                writer.Tag(field.Number, field.Wire);
                Scalar(lua, value, field);
                return;
        }
    }

    private void Map(LuaState lua, int value, PbField field, PbType entry, int depth)
    {
        var key = entry.Field(1) ?? throw new PbFormatException($"map entry '{entry.FullName[1..]}' has no key field");
        var mapped = entry.Field(2) ?? throw new PbFormatException($"map entry '{entry.FullName[1..]}' has no value field");
        lua.PushNil();
        while (lua.Next(value))
        {
            writer.Tag(field.Number, WireType.LengthDelimited);
            var mark = writer.BeginLength();
            var top = lua.GetTop();
            Single(lua, top - 1, key, depth + 1);
            Single(lua, top, mapped, depth + 1);
            writer.EndLength(mark);
            lua.Pop(1);
        }
    }

    private void Scalar(LuaState lua, int value, PbField field)
    {
        switch (field.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                if (lua.Type(value) is not (LuaType.String or LuaType.Number))
                {
                    throw Mismatch(lua, value, field, "string");
                }

                writer.LengthDelimited(LuaText.View(lua, value));
                return;
            case PbKind.Bool:
                if (lua.Type(value) != LuaType.Boolean)
                {
                    throw Mismatch(lua, value, field, "boolean");
                }

                writer.Varint(lua.ToBoolean(value) ? 1UL : 0UL);
                return;
            case PbKind.Float:
                writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(lua, value, field)));
                return;
            case PbKind.Double:
                writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(lua, value, field)));
                return;
            case PbKind.Enum:
                writer.Varint((ulong)(long)EnumValue(lua, value, field, state.Resolve(field)));
                return;
        }

        var integer = Integer(lua, value, field);
        switch (field.Kind)
        {
            case PbKind.Int32:
                writer.Varint((ulong)(long)(int)integer);
                break;
            case PbKind.UInt32:
                writer.Varint((uint)integer);
                break;
            case PbKind.SInt32:
                writer.Varint(PbValues.ZigZag32((int)integer));
                break;
            case PbKind.SInt64:
                writer.Varint(PbValues.ZigZag64(integer));
                break;
            case PbKind.Fixed32 or PbKind.SFixed32:
                writer.Fixed32((uint)integer);
                break;
            case PbKind.Fixed64 or PbKind.SFixed64:
                writer.Fixed64((ulong)integer);
                break;
            default:
                writer.Varint((ulong)integer);
                break;
        }
    }

    /// <summary>The value is the field's default (declared, or the zero value), as Lua compares them.</summary>
    private bool EqualsDefault(LuaState lua, int value, PbField field)
    {
        PbValues.PushDefault(lua, field, state);
        var equal = lua.RawEqual(value, -1);
        lua.Pop(1);
        return equal;
    }

    private bool IsDefault(LuaState lua, int value, PbField field) => lua.Type(value) switch
    {
        LuaType.Boolean => !lua.ToBoolean(value),
        LuaType.Number => lua.ToNumber(value) == 0 && !(field.Kind == PbKind.Enum && NonZeroEnumName(lua, value, field)),
        LuaType.String => field.Kind is PbKind.String or PbKind.Bytes
            ? lua.RawLen(value) == 0
            : field.Kind == PbKind.Enum
                ? !NonZeroEnumName(lua, value, field)
                : PbValues.TryInteger(lua, value, out var n) && n == 0,
        _ => false,
    };

    private bool NonZeroEnumName(LuaState lua, int value, PbField field)
    {
        if (lua.Type(value) != LuaType.String)
        {
            return false;
        }

        var type = state.Resolve(field);
        var name = LuaText.Read(lua, value)!;
        return type.Field(name) is not { Number: 0 };
    }

    private int EnumValue(LuaState lua, int value, PbField field, PbType type)
    {
        if (lua.Type(value) == LuaType.String)
        {
            var name = LuaText.Read(lua, value)!;
            if (type.Field(name) is { } known)
            {
                return known.Number;
            }

            if (PbValues.TryParseInteger(name, out var number))
            {
                return (int)number;
            }

            throw new PbFormatException($"can not encode unknown enum '{name}' at field '{field.Name}'");
        }

        return (int)Integer(lua, value, field);
    }

    private long Integer(LuaState lua, int value, PbField field) =>
        PbValues.TryInteger(lua, value, out var integer) ? integer : throw Mismatch(lua, value, field, "number");

    private static double Number(LuaState lua, int value, PbField field)
    {
        var number = lua.Type(value) is LuaType.Number or LuaType.String ? lua.ToNumberX(value) : null;
        return number ?? throw Mismatch(lua, value, field, "number");
    }

    private static void ExpectTable(LuaState lua, int value, PbField field)
    {
        if (lua.Type(value) != LuaType.Table)
        {
            throw Mismatch(lua, value, field, "table");
        }
    }

    private static PbFormatException Mismatch(LuaState lua, int value, PbField field, string expected) =>
        new($"{expected} expected for field '{field.Name}', got {LibraryArgs.TypeName(lua, value)}");
}
