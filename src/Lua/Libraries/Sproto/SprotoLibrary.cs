/*
 * Exposes schema handling to Lua scripts as functions on one module table. A script gets a schema
 * userdata from newproto or loadproto, takes a type handle from it with querytype or protocol, and
 * passes that handle to encode, decode or default. The userdata kinds and the writer belong to one
 * Open call and are captured by its functions, while the saved slots are static and reach across
 * machines. A SprotoException raised while reading, coding or unpacking is rethrown as a
 * LuaException carrying its text.
 */
using System.Collections.Concurrent;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// "sproto.core": binary schemas, their types and protocols, encoding, decoding and zero-packing; the
/// "sproto" module (the layer's scripts "Fernwhistle/sproto.lua" and "Fernwhistle/sprotoparser.lua") builds
/// on it.
/// </summary>
internal static class SprotoLibrary
{
    /// <summary>Slots of saveproto/loadproto: shared by every machine of the process, which is what they are for.</summary>
    private static readonly ConcurrentDictionary<long, SprotoSchema> Saved = new();

    /// <summary>
    /// Valid slots run from 0 to 15; Slot uses this number for both the range check and the error
    /// text.
    /// </summary>
    private const int SavedSlots = 16;

    public static void Open(LuaMachine machine)
    {
        var schemas = new UserDataKind<SprotoSchema>(machine, "sproto");
        var types = new UserDataKind<TypeHandle>(machine, "sproto.type");
        // One writer serves every encode and decode call made through this module table, so its
        // content must not be relied on between calls.
        var writer = new SprotoWriter();
        var core = LuaModuleBuilder.ForNewTable(machine, "sproto.core");
        core.Function("newproto", call =>
            {
                SprotoSchema schema;
                try
                {
                    schema = SprotoSchema.Read(LibraryArgs.Bytes(call, 1));
                }
                catch (SprotoException failure)
                {
                    throw new LuaException("Invalid sproto: " + failure.Message);
                }

                schemas.Push(call.State, schema);
                return 1;
            })
            .Function("deleteproto", call =>
            {
                // Only the argument check happens. The schema stays usable through its userdata,
                // its type handles and any slot it was saved in.
                schemas.Check(call, 1);
                return 0;
            })
            .Function("dumpproto", call =>
            {
                foreach (var line in Dump(schemas.Check(call, 1)))
                {
                    Console.WriteLine(line);
                }

                return 0;
            })
            .Function("querytype", call =>
            {
                var schema = schemas.Check(call, 1);
                var name = LibraryArgs.String(call, 2);
                var type = schema.Type(name) ?? throw new LuaException($"type {name} not found");
                // The handle refers to the SprotoType itself, so it does not depend on the script
                // keeping the schema userdata.
                types.Push(call.State, new TypeHandle(type));
                return 1;
            })
            .Function("protocol", call =>
            {
                var schema = schemas.Check(call, 1);
                var lua = call.State;
                // An integer argument is looked up by tag and anything else is read as a name. A
                // numeric string such as "5" is not a Lua integer, so it is taken as a name.
                var protocol = lua.IsInteger(2) ? schema.Protocol((int)lua.ToInteger(2)) : schema.Protocol(LibraryArgs.String(call, 2));
                if (protocol is null)
                {
                    // An unknown protocol yields no results at all, whereas querytype raises an
                    // error for an unknown type.
                    return 0;
                }

                // The first result is the half of the identity the caller did not give: the name
                // for a tag, the tag for a name.
                if (lua.IsInteger(2))
                {
                    call.Push(protocol.Name);
                }
                else
                {
                    lua.PushInteger(protocol.Tag);
                }

                PushType(lua, types, protocol.Request);
                // The third result has three forms: a type handle when there is a response type,
                // true when the protocol only confirms, and nil when there is neither.
                if (protocol.Response is null && protocol.Confirm)
                {
                    lua.PushBoolean(true);
                }
                else
                {
                    PushType(lua, types, protocol.Response);
                }

                return 3;
            })
            .Function("encode", call =>
            {
                var type = types.Check(call, 1).Type;
                if (call.State.Type(2) != LuaType.Table)
                {
                    throw new LuaArgumentException(2, $"table expected, got {LibraryArgs.TypeName(call.State, 2)}");
                }

                // The writer outlives the call, so it is reset first; resetting at the end would
                // be skipped when Encode throws.
                writer.Reset();
                try
                {
                    new SprotoCodec(writer).Encode(call.State, 2, type, 0);
                }
                catch (SprotoException failure)
                {
                    throw new LuaException(failure.Message);
                }

                LuaText.PushBytes(call.State, writer.Written);
                return 1;
            })
            .Function("decode", call =>
            {
                var type = types.Check(call, 1).Type;
                var data = LibraryArgs.Bytes(call, 2);
                // The optional third argument limits how many bytes are decoded. Clamping keeps
                // the slice in range: with 10 bytes of data, 50 becomes 10 and -3 becomes 0.
                if (!call.State.IsNoneOrNil(3))
                {
                    data = data[..(int)Math.Clamp(LibraryArgs.Integer(call, 3), 0, data.Length)];
                }

                // The table is pushed before decoding and the count of bytes used after it, which
                // gives the script its two results in that order.
                call.State.NewTable();
                int used;
                try
                {
                    used = new SprotoCodec(writer).Decode(call.State, data, type, 0);
                }
                catch (SprotoException failure)
                {
                    throw new LuaException($"decode error: {failure.Message}");
                }

                call.State.PushInteger(used);
                return 2;
            })
            .Function("pack", call =>
            {
                LuaText.PushBytes(call.State, SprotoPacking.Pack(LibraryArgs.Bytes(call, 1)));
                return 1;
            })
            .Function("unpack", call =>
            {
                try
                {
                    LuaText.PushBytes(call.State, SprotoPacking.Unpack(LibraryArgs.Bytes(call, 1)));
                }
                catch (SprotoException failure)
                {
                    throw new LuaException(failure.Message);
                }

                return 1;
            })
            .Function("default", call =>
            {
                var type = types.Check(call, 1).Type;
                var lua = call.State;
                // The field count is only a size hint, and an upper bound, since arrays and
                // structs are skipped below.
                lua.CreateTable(0, type.Fields.Length);
                foreach (var field in type.Fields)
                {
                    // Arrays and structs get no entry, so reading such a field from the table
                    // gives nil.
                    if (field.IsArray || field.Kind == SprotoBuiltin.Struct)
                    {
                        continue;
                    }

                    LuaText.Push(lua, field.Name);
                    switch (field.Kind)
                    {
                        case SprotoBuiltin.Boolean:
                            lua.PushBoolean(false);
                            break;
                        case SprotoBuiltin.String:
                            LuaText.Push(lua, string.Empty);
                            break;
                        case SprotoBuiltin.Double:
                            lua.PushNumber(0);
                            break;
                        default:
                            // Only integers get here. A multiplier above zero marks a fixed-point
                            // field, whose default is the float 0.0; with Extra 100 a script sees
                            // 0.0, with Extra 0 it sees the integer 0.
                            if (field.Extra > 0)
                            {
                                lua.PushNumber(0);
                            }
                            else
                            {
                                lua.PushInteger(0);
                            }

                            break;
                    }

                    // The stack holds the table at -3, the name at -2 and the value at -1; RawSet
                    // pops the last two and leaves the table on top for the next field.
                    lua.RawSet(-3);
                }

                return 1;
            })
            .Function("saveproto", call =>
            {
                var schema = schemas.Check(call, 1);
                // The slot keeps a reference to the same schema object, not a copy, and replaces
                // whatever was saved there before.
                Saved[Slot(call, 2)] = schema;
                return 0;
            })
            .Function("loadproto", call =>
            {
                var slot = Slot(call, 1);
                if (!Saved.TryGetValue(slot, out var schema))
                {
                    // An empty slot is an error, not a nil result.
                    throw new LuaException($"proto {slot} not exist");
                }

                schemas.Push(call.State, schema);
                return 1;
            });
        core.PushTable();
        machine.SetLoaded("sproto.core");
        EmbeddedModule.Preload(machine, "sproto", "Fernwhistle/sproto.lua");
        EmbeddedModule.Preload(machine, "sprotoparser", "Fernwhistle/sprotoparser.lua");
    }

    /// <summary>
    /// An omitted slot counts as 0. Slot 15 is accepted and 16 raises an argument error naming the
    /// given position, which is 2 for saveproto and 1 for loadproto.
    /// </summary>
    private static long Slot(LuaCall call, int position)
    {
        var slot = LibraryArgs.OptInteger(call, position, 0);
        return slot is >= 0 and < SavedSlots ? slot : throw new LuaArgumentException(position, $"index must be from 0 to {SavedSlots - 1}");
    }

    /// <summary>
    /// Pushes exactly one value in either case, which lets protocol return a fixed count of 3.
    /// </summary>
    private static void PushType(LuaState lua, UserDataKind<TypeHandle> types, SprotoType? type)
    {
        if (type is null)
        {
            lua.PushNil();
        }
        else
        {
            types.Push(lua, new TypeHandle(type));
        }
    }

    /// <summary>
    /// Yields the lines lazily, types first and protocols after. An array of strings called names
    /// with tag 2 comes out as a tab followed by "names 2 : *string".
    /// </summary>
    private static IEnumerable<string> Dump(SprotoSchema schema)
    {
        foreach (var type in schema.Types)
        {
            yield return $".{type.Name} {{";
            foreach (var field in type.Fields)
            {
                // Struct is set for every struct field once SprotoSchema.Read has returned. Binary
                // is tested before the enum name is used because a binary field has the kind
                // String.
                var kind = field.Kind == SprotoBuiltin.Struct ? field.Struct!.Name : field.IsBinary ? "binary" : field.Kind.ToString().ToLowerInvariant();
                yield return $"\t{field.Name} {field.Tag} : {(field.IsArray ? "*" : string.Empty)}{kind}";
            }

            yield return "}";
        }

        foreach (var protocol in schema.Protocols)
        {
            yield return $"{protocol.Name} {protocol.Tag} request:{protocol.Request?.Name ?? "nil"} response:{protocol.Response?.Name ?? (protocol.Confirm ? "confirm" : "nil")}";
        }
    }

    /// <summary>A type of a schema as scripts hold it.</summary>
    private sealed record TypeHandle(SprotoType Type);
}
