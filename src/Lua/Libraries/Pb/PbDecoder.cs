using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// Decodes a message into the Lua table on top of the stack. Unknown fields are skipped, repeated scalars are read
/// packed or not, a message field seen twice keeps the last, and the set member of a oneof is named under the oneof's
/// name. Absent fields then get the defaults the options ask for (see <see cref="Finish"/>). Every length is checked
/// against the data before anything is read. Reads of the stack and pushes of plain values use the machine's fast
/// calls; what allocates (tables, strings, stores) goes through ordinary calls, since it may run the collector and
/// with it a finaliser that calls back into the host.
/// </summary>
internal sealed unsafe class PbDecoder
{
    private const int RegistryIndex = -1001000;

    private readonly PbState state;

    public PbDecoder(PbState state)
    {
        this.state = state;
    }

    private PbOptions Options => state.Options;

    /// <summary>Decodes into the table at the top of the stack; the result (the table, or what a hook returned) replaces it.</summary>
    /// <param name="withDefaults">False to give the message itself no defaults (a table the caller gave); its messages get them.</param>
    /// <param name="presized">The table was made by <see cref="NewMessageTable"/> for the type, so storing its fields never grows it.</param>
    public void Message(LuaState lua, ReadOnlySpan<byte> data, PbType type, int depth, bool withDefaults = true, bool presized = false) =>
        Message(lua, new WireReader(data), type, depth, withDefaults, presized);

    /// <summary>
    /// Pushes a table with room for every key a message of the type stores (its fields and oneof names), so storing
    /// them allocates nothing and may use the fast calls.
    /// </summary>
    public static void NewMessageTable(LuaState lua, PbType type) => lua.CreateTable(0, type.Fields.Count + type.Oneofs.Count);

    private void Message(LuaState lua, WireReader reader, PbType type, int depth, bool withDefaults = true, bool presized = true)
    {
        if (depth > PbLimits.MaxDepth)
        {
            throw new PbFormatException($"message '{type.FullName[1..]}' nested too deeply");
        }

        // A level takes at most six slots; room for the next eight is made once.
        if (depth % 8 == 0 && !lua.CheckStack(48))
        {
            throw new PbFormatException("stack overflow while decoding");
        }

        var table = LuaFastCalls.GetTop(lua.Handle);
        // The first 64 fields met, so that the defaults need not look them up again.
        var seen = 0UL;
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            var field = number == 0 ? null : type.Field(number);
            if (field is null)
            {
                reader.Skip(wire, number);
                continue;
            }

            Field(lua, table, ref reader, field, wire, depth, presized);
            if (field.Index < 64)
            {
                seen |= 1UL << field.Index;
            }
        }

        if (withDefaults)
        {
            Finish(lua, table, type, depth, presized, seen);
        }

        RunHook(lua, table, type);
    }

    private void Field(LuaState lua, int table, ref WireReader reader, PbField field, WireType wire, int depth, bool presized)
    {
        var l = lua.Handle;
        var target = field.Kind is PbKind.Message or PbKind.Group or PbKind.Enum ? state.Resolve(field) : null;
        if (target is { IsMap: true })
        {
            Expect(field, wire, WireType.LengthDelimited, reader.OffsetOf(reader.Position));
            MapEntry(lua, table, Nested(ref reader), field, target, depth, presized);
            return;
        }

        if (field.IsRepeated)
        {
            var list = SubTable(lua, table, field.NameRef, presized);
            var next = (long)lua.RawLen(list) + 1;
            if (wire == WireType.LengthDelimited && field.IsScalar && field.Kind is not (PbKind.String or PbKind.Bytes))
            {
                var packed = Nested(ref reader);
                while (!packed.AtEnd)
                {
                    Scalar(lua, ref packed, field, target);
                    lua.RawSetInteger(list, next++);
                }
            }
            else
            {
                Value(lua, ref reader, field, wire, target, depth);
                lua.RawSetInteger(list, next);
            }

            LuaFastCalls.SetTop(l, -2);
            return;
        }

        LuaFastCalls.RawGetInteger(l, RegistryIndex, field.NameRef);
        Value(lua, ref reader, field, wire, target, depth);
        Store(lua, table, presized);
        if (field.OneofIndex >= 0)
        {
            NameOneof(lua, table, field, presized);
        }
    }

    private static void NameOneof(LuaState lua, int table, PbField field, bool presized)
    {
        var owner = field.Owner;
        if (owner is null || field.OneofIndex >= owner.OneofNameRefs.Count)
        {
            return;
        }

        LuaFastCalls.RawGetInteger(lua.Handle, RegistryIndex, owner.OneofNameRefs[field.OneofIndex]);
        LuaFastCalls.RawGetInteger(lua.Handle, RegistryIndex, field.NameRef);
        Store(lua, table, presized);
    }

    /// <summary>Pushes one value of the field read with its wire type.</summary>
    private void Value(LuaState lua, ref WireReader reader, PbField field, WireType wire, PbType? target, int depth)
    {
        if (field.Kind == PbKind.Group)
        {
            Expect(field, wire, WireType.StartGroup, reader.OffsetOf(reader.Position));
            var start = reader.Position;
            reader.Skip(WireType.StartGroup, field.Number);
            var end = reader.Position - WireWriter.VarintSize(((ulong)(uint)field.Number << 3) | (uint)WireType.EndGroup);
            NewMessageTable(lua, target!);
            Message(lua, reader.Part(start, end - start), target!, depth + 1);
            return;
        }

        if (field.Kind == PbKind.Message && target is { IsEnum: false })
        {
            Expect(field, wire, WireType.LengthDelimited, reader.OffsetOf(reader.Position));
            var part = Nested(ref reader);
            NewMessageTable(lua, target);
            Message(lua, part, target, depth + 1);
            return;
        }

        Expect(field, wire, field.Kind == PbKind.Message ? WireType.Varint : field.Wire, reader.OffsetOf(reader.Position));
        Scalar(lua, ref reader, field, target);
    }

    private void Scalar(LuaState lua, ref WireReader reader, PbField field, PbType? target)
    {
        var l = lua.Handle;
        switch (field.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                LuaText.PushBytes(lua, reader.LengthDelimited());
                break;
            case PbKind.Bool:
                LuaFastCalls.PushBoolean(l, reader.Varint() != 0 ? 1 : 0);
                break;
            case PbKind.Float:
                LuaFastCalls.PushNumber(l, BitConverter.UInt32BitsToSingle(reader.Fixed32()));
                break;
            case PbKind.Double:
                LuaFastCalls.PushNumber(l, BitConverter.UInt64BitsToDouble(reader.Fixed64()));
                break;
            case PbKind.Enum or PbKind.Message:
                PushEnum(lua, (long)reader.Varint(), target);
                break;
            case PbKind.Int32:
                LuaFastCalls.PushInteger(l, (int)reader.Varint());
                break;
            case PbKind.UInt32:
                LuaFastCalls.PushInteger(l, (uint)reader.Varint());
                break;
            case PbKind.SInt32:
                LuaFastCalls.PushInteger(l, PbValues.UnZigZag32((uint)reader.Varint()));
                break;
            case PbKind.Fixed32:
                LuaFastCalls.PushInteger(l, reader.Fixed32());
                break;
            case PbKind.SFixed32:
                LuaFastCalls.PushInteger(l, (int)reader.Fixed32());
                break;
            case PbKind.Int64:
                PbValues.PushInt64(l, (long)reader.Varint(), signed: true, Options.Int64);
                break;
            case PbKind.UInt64:
                PbValues.PushInt64(l, (long)reader.Varint(), signed: false, Options.Int64);
                break;
            case PbKind.SInt64:
                PbValues.PushInt64(l, PbValues.UnZigZag64(reader.Varint()), signed: true, Options.Int64);
                break;
            case PbKind.Fixed64:
                PbValues.PushInt64(l, (long)reader.Fixed64(), signed: false, Options.Int64);
                break;
            case PbKind.SFixed64:
                PbValues.PushInt64(l, (long)reader.Fixed64(), signed: true, Options.Int64);
                break;
            default:
                throw new PbFormatException($"field '{field.Name}' has no scalar type");
        }
    }

    /// <summary>An enum value: its name when it has one and enum_as_name is on, else the number; then the enum's hook.</summary>
    private void PushEnum(LuaState lua, long value, PbType? type)
    {
        var l = lua.Handle;
        if (Options.EnumAsName && type?.Field((int)value) is { } known)
        {
            LuaFastCalls.RawGetInteger(l, RegistryIndex, known.NameRef);
        }
        else
        {
            // As an unsigned 64-bit value, which is how the wire holds a negative enum value.
            PbValues.PushInt64(l, value, signed: false, Options.Int64);
        }

        if (type is not null)
        {
            RunHook(lua, LuaFastCalls.GetTop(l), type);
        }
    }

    private void MapEntry(LuaState lua, int table, WireReader reader, PbField field, PbType type, int depth, bool presized)
    {
        var l = lua.Handle;
        var keyField = type.Field(1) ?? throw new PbFormatException($"map entry '{type.FullName[1..]}' has no key field");
        var valueField = type.Field(2) ?? throw new PbFormatException($"map entry '{type.FullName[1..]}' has no value field");
        var map = SubTable(lua, table, field.NameRef, presized);
        LuaFastCalls.PushNil(l);
        LuaFastCalls.PushNil(l);
        var keySlot = map + 1;
        var valueSlot = map + 2;
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.Tag();
            var which = number == 1 ? keyField : number == 2 ? valueField : null;
            if (which is null)
            {
                reader.Skip(wire, number);
                continue;
            }

            var target = which.Kind is PbKind.Message or PbKind.Group or PbKind.Enum ? state.Resolve(which) : null;
            Value(lua, ref reader, which, wire, target, depth);
            lua.Replace(number == 1 ? keySlot : valueSlot);
        }

        if (LuaFastCalls.Type(l, keySlot) == LuaFastCalls.TypeNil)
        {
            PbValues.PushDefault(lua, keyField, state, zeroWithoutDeclared: true);
            lua.Replace(keySlot);
        }

        if (LuaFastCalls.Type(l, valueSlot) == LuaFastCalls.TypeNil)
        {
            if (valueField.Kind == PbKind.Message && state.Resolve(valueField) is { IsEnum: false } valueType)
            {
                NewMessageTable(lua, valueType);
                Message(lua, new WireReader([]), valueType, depth + 1);
            }
            else
            {
                PbValues.PushDefault(lua, valueField, state, zeroWithoutDeclared: true);
            }

            lua.Replace(valueSlot);
        }

        lua.RawSet(map);
        LuaFastCalls.SetTop(l, -2);
    }

    /// <summary>
    /// The defaults of absent fields. As lua-protobuf: proto3 types (under auto_default_values, the
    /// default) and every type under use_default_values get each absent singular scalar outside a oneof set to its
    /// default (a proto3 field's zero value, a proto2 field's declared default); repeated fields and maps get an empty
    /// table in proto3 types unless no_default_values, and in every type under decode_default_array; absent message
    /// fields get an empty message under decode_default_message; use_default_metatable gives the type's default table
    /// as the metatable instead.
    /// </summary>
    private void Finish(LuaState lua, int table, PbType type, int depth, bool presized, ulong seen)
    {
        var l = lua.Handle;
        var copyDefaults = Options.Defaults == DefaultsMode.Copy || (Options.Defaults == DefaultsMode.Auto && type.IsProto3);
        var emptyLists = Options.DecodeDefaultArray || (type.IsProto3 && (Options.Defaults != DefaultsMode.None || Options.DecodeDefaultMessage));
        foreach (var field in type.Fields)
        {
            if (field.Index < 64 && (seen & (1UL << field.Index)) != 0)
            {
                continue;
            }

            if (field.IsRepeated)
            {
                if (emptyLists)
                {
                    SubTable(lua, table, field.NameRef, presized);
                    LuaFastCalls.SetTop(l, -2);
                }

                continue;
            }

            if (field.OneofIndex >= 0)
            {
                continue;
            }

            var isMessage = field.Kind is PbKind.Message or PbKind.Group && state.Resolve(field) is { IsEnum: false };
            if (isMessage ? !Options.DecodeDefaultMessage : !copyDefaults)
            {
                continue;
            }

            LuaFastCalls.RawGetInteger(l, RegistryIndex, field.NameRef);
            if (LuaFastCalls.RawGet(l, table) != LuaFastCalls.TypeNil)
            {
                LuaFastCalls.SetTop(l, -2);
                continue;
            }

            LuaFastCalls.SetTop(l, -2);
            LuaFastCalls.RawGetInteger(l, RegistryIndex, field.NameRef);
            if (isMessage)
            {
                var target = state.Resolve(field);
                NewMessageTable(lua, target);
                Message(lua, new WireReader([]), target, depth + 1);
            }
            else if (!PbValues.PushDefault(lua, field, state, zeroWithoutDeclared: type.IsProto3 || Options.ZeroDefaults))
            {
                LuaFastCalls.SetTop(l, -2);
                continue;
            }

            Store(lua, table, presized);
        }

        if (Options.Defaults == DefaultsMode.Metatable)
        {
            PbDefaults.Push(lua, type, state);
            lua.SetMetaTable(table);
        }
    }

    /// <summary>With hooks on, replaces the value at the index by what the type's decoding hook returns (unless nil).</summary>
    private void RunHook(LuaState lua, int value, PbType type)
    {
        if (!Options.EnableHooks || type.HookRef == 0)
        {
            return;
        }

        lua.RawGetInteger(LuaRegistry.Index, type.HookRef);
        lua.PushCopy(value);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new PbFormatException(lua.ToString(-1) ?? "error in decoding hook");
        }

        if (lua.IsNil(-1))
        {
            lua.Pop(1);
        }
        else
        {
            lua.Replace(value);
        }
    }

    /// <summary>The length-delimited value at the reader, as a reader of its own that keeps offsets into the whole input.</summary>
    private static WireReader Nested(ref WireReader reader)
    {
        var bytes = reader.LengthDelimited(out var start);
        return reader.Part(start, bytes.Length);
    }

    /// <summary>Stores the key and value on top into the message's table (popping both).</summary>
    private static void Store(LuaState lua, int table, bool presized)
    {
        if (presized)
        {
            // Sound without stopping the collector: a table with room for the key does not grow, so nothing allocates.
            LuaFastCalls.RawSetWhileStopped(lua.Handle, table);
        }
        else
        {
            lua.RawSet(table);
        }
    }

    /// <summary>Pushes t[name], made an empty table first when absent.</summary>
    private static int SubTable(LuaState lua, int table, int nameRef, bool presized)
    {
        var l = lua.Handle;
        LuaFastCalls.RawGetInteger(l, RegistryIndex, nameRef);
        if (LuaFastCalls.RawGet(l, table) != LuaFastCalls.TypeTable)
        {
            LuaFastCalls.SetTop(l, -2);
            lua.NewTable();
            LuaFastCalls.RawGetInteger(l, RegistryIndex, nameRef);
            LuaFastCalls.PushCopy(l, -2);
            Store(lua, table, presized);
        }

        return LuaFastCalls.GetTop(l);
    }

    /// <summary>A field met with another wire type; the offset is lua-protobuf's, just past the tag.</summary>
    private static void Expect(PbField field, WireType actual, WireType expected, int offset)
    {
        if (actual != expected)
        {
            throw new PbFormatException(
                $"type mismatch for field '{field.Name}' at offset {offset}, {WireName(expected)} expected for type {TypeName(field)}, got {WireName(actual)}");
        }
    }

    private static string TypeName(PbField field) => field.Kind switch
    {
        PbKind.Message => "message",
        PbKind.Group => "group",
        PbKind.Enum => "enum",
        _ => field.TypeText,
    };

    private static string WireName(WireType type) => type switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };
}
