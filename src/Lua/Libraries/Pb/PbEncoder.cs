using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// Encodes a Lua table as a message of a loaded type, straight from the stack with the machine's fast calls (each
/// field's name is pushed from its registry reference). Fields are written in field-number order; keys that name no
/// field are ignored; proto3 fields without presence are left out at their zero value unless the
/// encode_default_values option is on. Values are read as lua-protobuf reads them (see <see cref="PbValues"/>).
/// </summary>
internal sealed unsafe class PbEncoder
{
    private const int RegistryIndex = -1001000;

    private readonly PbState state;
    private readonly WireWriter writer;

    public PbEncoder(PbState state, WireWriter writer)
    {
        this.state = state;
        this.writer = writer;
    }

    private PbOptions Options => state.Options;

    /// <summary>Writes the value at the index (absolute) as a whole message of the type: after its encoding hook, if any.</summary>
    public void Encode(LuaState lua, int table, PbType type)
    {
        var top = lua.GetTop();
        var value = EncodeHooked(lua, table, type);
        if (lua.Type(value) != LuaType.Table)
        {
            throw new PbFormatException($"table expected, got {LibraryArgs.TypeName(lua, value)}");
        }

        Message(lua, value, type, 0);
        lua.SetTop(top);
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

        var l = lua.Handle;
        foreach (var field in type.FieldsByNumber)
        {
            LuaFastCalls.RawGetInteger(l, RegistryIndex, field.NameRef);
            if (LuaFastCalls.RawGet(l, table) != LuaFastCalls.TypeNil)
            {
                Field(lua, LuaFastCalls.GetTop(l), field, depth);
            }

            LuaFastCalls.SetTop(l, -2);
        }
    }

    private void Field(LuaState lua, int value, PbField field, int depth)
    {
        if (!field.IsRepeated)
        {
            Single(lua, value, field, depth, skipZero: !field.HasPresence && !Options.EncodeDefaultValues);
            return;
        }

        var l = lua.Handle;
        ExpectTable(l, value, field);
        var target = field.Kind == PbKind.Message ? state.Resolve(field) : null;
        if (target is { IsMap: true })
        {
            Map(lua, value, field, target, depth);
            return;
        }

        var count = (long)lua.RawLen(value);
        if (count == 0 && !(field.Packed && Options.EncodeDefaultValues))
        {
            return;
        }

        if (field.Packed)
        {
            writer.Tag(field.Number, WireType.LengthDelimited);
            var mark = writer.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                LuaFastCalls.RawGetInteger(l, value, i);
                Scalar(lua, LuaFastCalls.GetTop(l), field);
                LuaFastCalls.SetTop(l, -2);
            }

            writer.EndLength(mark);
            return;
        }

        for (var i = 1; i <= count; i++)
        {
            LuaFastCalls.RawGetInteger(l, value, i);
            Single(lua, LuaFastCalls.GetTop(l), field, depth, skipZero: false);
            LuaFastCalls.SetTop(l, -2);
        }
    }

    /// <summary>Writes one tagged value; with <paramref name="skipZero"/>, a value that encodes as zero is taken back.</summary>
    private void Single(LuaState lua, int value, PbField field, int depth, bool skipZero)
    {
        switch (field.Kind)
        {
            case PbKind.Message:
                var type = state.Resolve(field);
                if (type.IsEnum)
                {
                    TaggedScalar(lua, value, field, skipZero);
                    return;
                }

                var top = LuaFastCalls.GetTop(lua.Handle);
                value = EncodeHooked(lua, value, type);
                ExpectTable(lua.Handle, value, field);
                var start = writer.Length;
                writer.Tag(field.Number, WireType.LengthDelimited);
                var mark = writer.BeginLength();
                Message(lua, value, type, depth + 1);
                if (skipZero && writer.Length == mark)
                {
                    writer.Truncate(start);
                }
                else
                {
                    writer.EndLength(mark);
                }

                LuaFastCalls.SetTop(lua.Handle, top);
                return;
            case PbKind.Group:
                var group = state.Resolve(field);
                var groupTop = LuaFastCalls.GetTop(lua.Handle);
                value = EncodeHooked(lua, value, group);
                ExpectTable(lua.Handle, value, field);
                writer.Tag(field.Number, WireType.StartGroup);
                Message(lua, value, group, depth + 1);
                writer.Tag(field.Number, WireType.EndGroup);
                LuaFastCalls.SetTop(lua.Handle, groupTop);
                return;
            default:
                TaggedScalar(lua, value, field, skipZero);
                return;
        }
    }

    private void TaggedScalar(LuaState lua, int value, PbField field, bool skipZero)
    {
        var start = writer.Length;
        writer.Tag(field.Number, field.Kind == PbKind.Message ? WireType.Varint : field.Wire);
        if (Scalar(lua, value, field) && skipZero)
        {
            writer.Truncate(start);
        }
    }

    private void Map(LuaState lua, int value, PbField field, PbType entry, int depth)
    {
        var key = entry.Field(1) ?? throw new PbFormatException($"map entry '{entry.FullName[1..]}' has no key field");
        var mapped = entry.Field(2) ?? throw new PbFormatException($"map entry '{entry.FullName[1..]}' has no value field");
        var l = lua.Handle;
        LuaFastCalls.PushNil(l);
        while (LuaFastCalls.Next(l, value) != 0)
        {
            writer.Tag(field.Number, WireType.LengthDelimited);
            var mark = writer.BeginLength();
            var top = LuaFastCalls.GetTop(l);
            // Inside an entry, zero keys and values and empty messages are left out, even under encode_default_values.
            Single(lua, top - 1, key, depth + 1, skipZero: true);
            Single(lua, top, mapped, depth + 1, skipZero: true);
            writer.EndLength(mark);
            LuaFastCalls.SetTop(l, -2);
        }
    }

    /// <summary>Writes the value of a scalar (or enum) field; true when it was the type's zero value.</summary>
    private bool Scalar(LuaState lua, int value, PbField field)
    {
        var l = lua.Handle;
        switch (field.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                if (LuaFastCalls.Type(l, value) != LuaFastCalls.TypeString)
                {
                    throw Mismatch(l, value, field, "string");
                }

                var bytes = PbValues.StringBytes(l, value);
                writer.LengthDelimited(bytes);
                return bytes.Length == 0;
            case PbKind.Bool:
                var flag = LuaFastCalls.ToBoolean(l, value) != 0;
                writer.Varint(flag ? 1UL : 0UL);
                return !flag;
            case PbKind.Float:
                var single = Number(l, value, field);
                writer.Fixed32(BitConverter.SingleToUInt32Bits((float)single));
                return BitConverter.DoubleToUInt64Bits(single) == 0;
            case PbKind.Double:
                var number = Number(l, value, field);
                writer.Fixed64(BitConverter.DoubleToUInt64Bits(number));
                return BitConverter.DoubleToUInt64Bits(number) == 0;
            case PbKind.Enum or PbKind.Message:
                var enumValue = EnumValue(lua, value, field, state.Resolve(field));
                writer.Varint((ulong)enumValue);
                return enumValue == 0;
        }

        var integer = Integer(l, value, field);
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

        // Zero as given, not as written: 2^32 is written to an int32 field as 0, and kept.
        return integer == 0;
    }

    /// <summary>
    /// An enum field's value: a name of the enum, integer text, or a number (taken through a float and truncated, as
    /// lua-protobuf takes it), after the enum's encoding hook when hooks are on.
    /// </summary>
    private long EnumValue(LuaState lua, int value, PbField field, PbType type)
    {
        var l = lua.Handle;
        var hooked = EncodeHooked(lua, value, type);
        try
        {
            switch (LuaFastCalls.Type(l, hooked))
            {
                case LuaFastCalls.TypeNumber:
                    return Truncate(LuaFastCalls.ToNumber(l, hooked, IntPtr.Zero));
                case LuaFastCalls.TypeString:
                    var name = PbValues.StringBytes(l, hooked);
                    if (type.Field(name) is { } known)
                    {
                        return known.Number;
                    }

                    if (PbValues.TryInteger(l, hooked, out var number))
                    {
                        return number;
                    }

                    throw new PbFormatException(
                        $"can not encode unknown enum '{System.Text.Encoding.UTF8.GetString(name)}' at field '{field.Name}'");
                default:
                    throw new PbFormatException(
                        $"number/string expected at enum field '{field.Name}', got {LibraryArgs.TypeName(lua, hooked)}");
            }
        }
        finally
        {
            if (hooked != value)
            {
                LuaFastCalls.SetTop(l, hooked - 1);
            }
        }
    }

    /// <summary>A float to an integer as the C cast does on this machine: out of range (past ±2^63) gives 0.</summary>
    private static long Truncate(double number) => number switch
    {
        >= -9.2233720368547758e18 and < 9.2233720368547758e18 => (long)number,
        9.2233720368547758e18 => long.MinValue,
        _ => 0,
    };

    /// <summary>
    /// The value to encode for a type with an encoding hook (when enchooks are on): what the hook returned, pushed
    /// above the value (the caller pops it), or the value itself when the hook returned nil or there is none.
    /// </summary>
    private int EncodeHooked(LuaState lua, int value, PbType type)
    {
        if (!Options.EnableEncodeHooks || type.EncodeHookRef == 0)
        {
            return value;
        }

        lua.RawGetInteger(LuaRegistry.Index, type.EncodeHookRef);
        lua.PushCopy(value);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new PbFormatException(LibraryArgs.TypeName(lua, -1) == "string" ? lua.ToString(-1) : "error in encoding hook");
        }

        if (lua.IsNil(-1))
        {
            lua.Pop(1);
            return value;
        }

        return lua.GetTop();
    }

    private static long Integer(IntPtr l, int value, PbField field) =>
        PbValues.TryInteger(l, value, out var integer) ? integer : throw Mismatch(l, value, field, "number/'#number'", numbersAsText: true);

    private static double Number(IntPtr l, int value, PbField field)
    {
        int isNumber;
        var number = LuaFastCalls.ToNumber(l, value, (IntPtr)(&isNumber));
        return isNumber != 0 ? number : throw Mismatch(l, value, field, "number/'#number'");
    }

    private static void ExpectTable(IntPtr l, int value, PbField field)
    {
        if (LuaFastCalls.Type(l, value) != LuaFastCalls.TypeTable)
        {
            throw new PbFormatException($"table expected at field '{field.Name}', got {TypeName(LuaFastCalls.Type(l, value))}");
        }
    }

    /// <summary>
    /// The mismatch message; with <paramref name="numbersAsText"/>, a number is named "string", as lua-protobuf names it
    /// after converting it to text in place to read it as '#number'.
    /// </summary>
    private static PbFormatException Mismatch(IntPtr l, int value, PbField field, string expected, bool numbersAsText = false)
    {
        var type = LuaFastCalls.Type(l, value);
        var name = numbersAsText && type == LuaFastCalls.TypeNumber ? "string" : TypeName(type);
        return new PbFormatException($"{expected} expected for field '{field.Name}', got {name}");
    }

    private static string TypeName(int type) => type switch
    {
        LuaFastCalls.TypeNil => "nil",
        LuaFastCalls.TypeBoolean => "boolean",
        LuaFastCalls.TypeLightUserData or LuaFastCalls.TypeUserData => "userdata",
        LuaFastCalls.TypeNumber => "number",
        LuaFastCalls.TypeString => "string",
        LuaFastCalls.TypeTable => "table",
        LuaFastCalls.TypeFunction => "function",
        8 => "thread",
        _ => "no value",
    };
}
