using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// Decodes a message into the Lua table on top of the stack. Unknown fields are skipped, repeated scalars
/// are read packed or not, a message field seen twice is merged, and the set member of a oneof is named under
/// the oneof's name. Every length is checked against the data before anything is read.
/// </summary>
internal sealed class PbDecoder
{
    private readonly PbState state;

    public PbDecoder(PbState state)
    {
        this.state = state;
    }

    private PbOptions Options => state.Options;

    /// <summary>Decodes into the table at the top of the stack; the result (the table, or what a hook returned) replaces it.</summary>
    public void Message(LuaState lua, ReadOnlySpan<byte> data, PbType type, int depth)
    {
        if (depth > PbLimits.MaxDepth)
        {
            throw new PbFormatException($"message '{type.FullName[1..]}' nested too deeply");
        }

        if (!lua.CheckStack(8))
        {
            throw new PbFormatException("stack overflow while decoding");
        }

        var table = lua.GetTop();
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var at = reader.Position;
            var (number, wire) = reader.Tag();
            var field = type.Field(number);
            if (field is null)
            {
                reader.Skip(wire, number);
                continue;
            }

            Field(lua, table, ref reader, field, wire, at, depth);
        }

        Finish(lua, table, type, depth);
    }

    private void Field(LuaState lua, int table, ref WireReader reader, PbField field, WireType wire, int at, int depth)
    {
        var target = field.Kind is PbKind.Message or PbKind.Group or PbKind.Enum ? state.Resolve(field) : null;
        if (target is { IsMap: true })
        {
            MapEntry(lua, table, reader.LengthDelimited(), field, target, depth);
            return;
        }

        if (field.IsRepeated)
        {
            var list = SubTable(lua, table, field.Name);
            var next = (long)lua.RawLen(list) + 1;
            if (wire == WireType.LengthDelimited && field.IsPackable)
            {
                var packed = new WireReader(reader.LengthDelimited());
                while (!packed.AtEnd)
                {
                    Scalar(lua, ref packed, field, target);
                    lua.RawSetInteger(list, next++);
                }
            }
            else
            {
                Value(lua, ref reader, field, wire, target, at, depth);
                lua.RawSetInteger(list, next);
            }

            lua.Pop(1);
            return;
        }

        if (field.Kind == PbKind.Message && target is { IsEnum: false })
        {
            Expect(field, wire, WireType.LengthDelimited, at);
            var bytes = reader.LengthDelimited();
            LuaText.Push(lua, field.Name);
            if (lua.RawGet(table) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
            }

            Message(lua, bytes, target, depth + 1);
        }
        else
        {
            Value(lua, ref reader, field, wire, target, at, depth);
        }

        LuaText.Push(lua, field.Name);
        lua.Insert(-2);
        lua.RawSet(table);
        if (field.OneofIndex >= 0)
        {
            NameOneof(lua, table, field);
        }
    }

    private void NameOneof(LuaState lua, int table, PbField field)
    {
        var owner = field.Owner;
        if (owner is null || field.OneofIndex >= owner.Oneofs.Count)
        {
            return;
        }

        LuaText.Push(lua, owner.Oneofs[field.OneofIndex]);
        LuaText.Push(lua, field.Name);
        lua.RawSet(table);
    }

    /// <summary>Pushes one value of the field read with its wire type.</summary>
    private void Value(LuaState lua, ref WireReader reader, PbField field, WireType wire, PbType? target, int at, int depth)
    {
        if (field.Kind == PbKind.Group)
        {
            Expect(field, wire, WireType.StartGroup, at);
            var start = reader.Position;
            reader.Skip(WireType.StartGroup, field.Number);
            var body = reader.Data[start..reader.Position];
            var end = body.Length - WireWriter.VarintSize(((ulong)(uint)field.Number << 3) | (uint)WireType.EndGroup);
            lua.NewTable();
            Message(lua, body[..end], target!, depth + 1);
            return;
        }

        if (field.Kind == PbKind.Message && target is { IsEnum: false })
        {
            Expect(field, wire, WireType.LengthDelimited, at);
            var bytes = reader.LengthDelimited();
            lua.NewTable();
            Message(lua, bytes, target, depth + 1);
            return;
        }

        Expect(field, wire, field.Kind == PbKind.Message ? WireType.Varint : field.Wire, at);
        Scalar(lua, ref reader, field, target);
    }

    private void Scalar(LuaState lua, ref WireReader reader, PbField field, PbType? target)
    {
        switch (field.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                LuaText.PushBytes(lua, reader.LengthDelimited());
                break;
            case PbKind.Bool:
                lua.PushBoolean(reader.Varint() != 0);
                break;
            case PbKind.Float:
                lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.Fixed32()));
                break;
            case PbKind.Double:
                lua.PushNumber(BitConverter.UInt64BitsToDouble(reader.Fixed64()));
                break;
            case PbKind.Enum or PbKind.Message:
                PushEnum(lua, (int)reader.Varint(), target);
                break;
            case PbKind.Int32:
                lua.PushInteger((int)reader.Varint());
                break;
            case PbKind.UInt32:
                lua.PushInteger((uint)reader.Varint());
                break;
            case PbKind.SInt32:
                lua.PushInteger(PbValues.UnZigZag32((uint)reader.Varint()));
                break;
            case PbKind.Fixed32:
                lua.PushInteger(reader.Fixed32());
                break;
            case PbKind.SFixed32:
                lua.PushInteger((int)reader.Fixed32());
                break;
            case PbKind.Int64:
                PbValues.PushInt64(lua, (long)reader.Varint(), unsigned: false, Options.Int64);
                break;
            case PbKind.UInt64:
                PbValues.PushInt64(lua, (long)reader.Varint(), unsigned: true, Options.Int64);
                break;
            case PbKind.SInt64:
                PbValues.PushInt64(lua, PbValues.UnZigZag64(reader.Varint()), unsigned: false, Options.Int64);
                break;
            case PbKind.Fixed64:
                PbValues.PushInt64(lua, (long)reader.Fixed64(), unsigned: true, Options.Int64);
                break;
            case PbKind.SFixed64:
                PbValues.PushInt64(lua, (long)reader.Fixed64(), unsigned: false, Options.Int64);
                break;
            default:
                throw new PbFormatException($"field '{field.Name}' has no scalar type");
        }
    }

    private void PushEnum(LuaState lua, int value, PbType? type)
    {
        if (Options.EnumAsName && type?.Field(value) is { } known)
        {
            LuaText.Push(lua, known.Name);
            return;
        }

        lua.PushInteger(value);
    }

    private void MapEntry(LuaState lua, int table, ReadOnlySpan<byte> entry, PbField field, PbType type, int depth)
    {
        var keyField = type.Field(1) ?? throw new PbFormatException($"map entry '{type.FullName[1..]}' has no key field");
        var valueField = type.Field(2) ?? throw new PbFormatException($"map entry '{type.FullName[1..]}' has no value field");
        var map = SubTable(lua, table, field.Name);
        lua.PushNil();
        lua.PushNil();
        var keySlot = map + 1;
        var valueSlot = map + 2;
        var reader = new WireReader(entry);
        while (!reader.AtEnd)
        {
            var at = reader.Position;
            var (number, wire) = reader.Tag();
            var which = number == 1 ? keyField : number == 2 ? valueField : null;
            if (which is null)
            {
                reader.Skip(wire, number);
                continue;
            }

            var target = which.Kind is PbKind.Message or PbKind.Group or PbKind.Enum ? state.Resolve(which) : null;
            Value(lua, ref reader, which, wire, target, at, depth);
            lua.Replace(number == 1 ? keySlot : valueSlot);
        }

        if (lua.IsNil(keySlot))
        {
            PbValues.PushDefault(lua, keyField, state);
            lua.Replace(keySlot);
        }

        if (lua.IsNil(valueSlot))
        {
            if (valueField.Kind == PbKind.Message && state.Resolve(valueField) is { IsEnum: false } valueType)
            {
                lua.NewTable();
                Message(lua, [], valueType, depth + 1);
            }
            else
            {
                PbValues.PushDefault(lua, valueField, state);
            }

            lua.Replace(valueSlot);
        }

        lua.RawSet(map);
        lua.Pop(1);
    }

    /// <summary>Defaults and the hook, once the message's own fields are in.</summary>
    private void Finish(LuaState lua, int table, PbType type, int depth)
    {
        var mode = Options.Defaults == DefaultsMode.Auto ? (type.IsProto3 ? DefaultsMode.None : DefaultsMode.Copy) : Options.Defaults;
        foreach (var field in type.Fields)
        {
            if (field.IsRepeated)
            {
                if (Options.DecodeDefaultArray)
                {
                    SubTable(lua, table, field.Name);
                    lua.Pop(1);
                }

                continue;
            }

            var target = field.Kind is PbKind.Message or PbKind.Group ? state.Resolve(field) : null;
            if (target is { IsEnum: false })
            {
                if (Options.DecodeDefaultMessage && field.OneofIndex < 0)
                {
                    LuaText.Push(lua, field.Name);
                    if (lua.RawGet(table) == LuaType.Nil)
                    {
                        lua.Pop(1);
                        LuaText.Push(lua, field.Name);
                        lua.NewTable();
                        Message(lua, [], target, depth + 1);
                        lua.RawSet(table);
                    }
                    else
                    {
                        lua.Pop(1);
                    }
                }

                continue;
            }

            if (mode != DefaultsMode.Copy || field.OneofIndex >= 0)
            {
                continue;
            }

            LuaText.Push(lua, field.Name);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                LuaText.Push(lua, field.Name);
                PbValues.PushDefault(lua, field, state);
                lua.RawSet(table);
            }
            else
            {
                lua.Pop(1);
            }
        }

        if (mode == DefaultsMode.Metatable)
        {
            PbDefaults.Push(lua, type, state);
            lua.SetMetaTable(table);
        }

        if (Options.EnableHooks && type.HookRef != 0)
        {
            lua.RawGetInteger(LuaRegistry.Index, type.HookRef);
            lua.PushCopy(table);
            if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            {
                throw new PbFormatException(LuaText.Read(lua, -1) ?? "error in decoding hook");
            }

            if (lua.IsNil(-1))
            {
                lua.Pop(1);
            }
            else
            {
                lua.Replace(table);
            }
        }
    }

    /// <summary>Pushes t[name], made an empty table first when absent.</summary>
    private static int SubTable(LuaState lua, int table, string name)
    {
        LuaText.Push(lua, name);
        if (lua.RawGet(table) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            LuaText.Push(lua, name);
            lua.PushCopy(-2);
            lua.RawSet(table);
        }

        return lua.GetTop();
    }

    private static void Expect(PbField field, WireType actual, WireType expected, int at)
    {
        if (actual != expected)
        {
            throw new PbFormatException(
                $"type mismatch for field '{field.Name}' at offset {at + 1}, {WireName(expected)} expected for type {field.TypeText}, got {WireName(actual)}");
        }
    }

    private static string WireName(WireType type) => type switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "unknown",
    };
}
