using System.Collections.Concurrent;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// "sproto.core", following sproto at cloudwu/sproto 5b63245: the same functions with the same arguments, results
/// and messages, so either this layer's "sproto"/"sprotoparser" scripts (beside this file) or the original ones
/// run on it. Schemas and types are light userdata as there. Deliberate differences, where the native core would
/// read or free memory it does not own: a handle is looked up before use and a stale or foreign one is refused
/// ("Need a sproto object"); a buffer given as a light userdata is refused and one given as a full userdata is read
/// only within its block; deleteproto keeps a schema that saveproto stored, so loadproto never hands out freed
/// memory; and an encode inside a metamethod of another gets a buffer of its own, where the native core's shared
/// one mixes the two.
/// </summary>
internal sealed class SprotoLibrary
{
    /// <summary>Slots of saveproto/loadproto, shared by every machine of the process, which is what they are for.</summary>
    private static readonly ConcurrentDictionary<long, SprotoSchema?> Saved = new();

    /// <summary>
    /// Valid slots run from 0 to 15; Slot uses this number for both the range check and the error
    /// text.
    /// </summary>
    private const int SavedSlots = 16;

    private readonly TextWriter dumpOutput;
    private readonly ByteWriter packed = new(1024);
    private readonly SprotoNames names = new();
    private readonly LuaTableAccess access;
    private readonly SprotoEncoder encoder;
    private readonly SprotoDecoder decoder;

    /// <summary>An encode is running: a metamethod it called encodes again, with an encoder of its own.</summary>
    private bool encoding;

    /// <summary>A chunk (t, k, v) that stores t[k] = v as a script does, running __newindex.</summary>
    private readonly int storeRef;

    private SprotoLibrary(LuaMachine machine, TextWriter dumpOutput)
    {
        this.dumpOutput = dumpOutput;
        if (LuaMachine.LoadText(machine.State, "local t, k, v = ... t[k] = v"u8.ToArray(), "=sproto.core") != LuaStatus.OK)
        {
            throw new InvalidOperationException("the store chunk of sproto.core does not compile: " + LuaText.Read(machine.State, -1));
        }

        storeRef = machine.State.Ref(LuaRegistry.Index);
        access = new LuaTableAccess(machine);
        encoder = new SprotoEncoder(new ByteWriter(1024), names, access);
        decoder = new SprotoDecoder(names);
    }

    /// <summary>The module's functions, as the native core registers them.</summary>
    private (string Name, LuaHostFunction Function)[] Functions =>
    [
        ("newproto", NewProto),
        ("deleteproto", DeleteProto),
        ("dumpproto", DumpProto),
        ("querytype", QueryType),
        ("encode", Encode),
        ("decode", Decode),
        ("pack", Pack),
        ("unpack", Unpack),
        ("protocol", Protocol),
        ("loadproto", LoadProto),
        ("saveproto", SaveProto),
        ("default", Default),
    ];

    /// <summary>package.loaded["sproto.core"], with "sproto" and "sprotoparser" preloaded; dumpproto prints to <paramref name="dumpOutput"/> (standard output).</summary>
    public static void Open(LuaMachine machine, TextWriter? dumpOutput = null)
    {
        var library = new SprotoLibrary(machine, dumpOutput ?? Console.Out);
        var core = LuaModuleBuilder.ForNewTable(machine, "sproto.core");
        foreach (var (name, function) in library.Functions)
        {
            core.Function(name, function);
        }

        core.PushTable();
        machine.SetLoaded("sproto.core");
        // The original's halves ship stripped, so the errors they raise (and the core's, raised from them) carry no position.
        EmbeddedModule.Preload(machine, "sproto", "Fernwhistle/sproto.lua", withoutDebugInfo: true);
        EmbeddedModule.Preload(machine, "sprotoparser", "Fernwhistle/sprotoparser.lua", withoutDebugInfo: true);
    }

    private int NewProto(LuaCall call)
    {
        SprotoSchema schema;
        try
        {
            schema = SprotoSchema.Read(StringArgument(call, 1));
        }
        catch (SprotoException)
        {
            return 0;
        }

        SprotoHandles.Register(schema);
        call.State.PushLightUserData(schema.Handle);
        return 1;
    }

    private int DeleteProto(LuaCall call)
    {
        var schema = SchemaArgument(call, "Need a sproto object");
        if (!Saved.Values.Contains(schema))
        {
            names.Forget(call.State, schema);
            SprotoHandles.Release(schema);
        }

        return 0;
    }

    private int DumpProto(LuaCall call)
    {
        dumpOutput.Write(SprotoDump.Text(SchemaArgument(call, "Need a sproto_type object")));
        dumpOutput.Flush();
        return 0;
    }

    private int QueryType(LuaCall call)
    {
        var schema = SchemaArgument(call, "Need a sproto object");
        var name = LibraryArgs.String(call, 2);
        if (schema.Type(name) is not { } type)
        {
            return 0;
        }

        call.State.PushLightUserData(type.Handle);
        return 1;
    }

    private int Encode(LuaCall call)
    {
        var lua = call.State;
        if (TypeArgument(call) is not { } type)
        {
            if (!lua.IsNil(2))
            {
                throw new LuaArgumentException(2, $"nil expected, got {LibraryArgs.TypeName(lua, 2)}");
            }

            LuaText.Push(lua, string.Empty);
            return 1;
        }

        lua.SetTop(Math.Max(lua.GetTop(), 2));

        // The native core shares one buffer, so an encode inside a metamethod spoils the outer one; here each has its own.
        var active = encoding ? new SprotoEncoder(new ByteWriter(256), names, access) : encoder;
        var outer = encoding;
        encoding = true;
        try
        {
            active.Encode(lua, 2, type);
        }
        catch (LuaErrorOnStackException)
        {
            return Callbacks.RaiseTopAsItStands(lua);
        }
        catch (SprotoException failure)
        {
            throw new LuaException(failure.Message);
        }
        finally
        {
            encoding = outer;
        }

        LuaText.PushBytes(lua, active.Written);
        return 1;
    }

    private int Decode(LuaCall call)
    {
        if (TypeArgument(call) is not { } type)
        {
            return 0;
        }

        var lua = call.State;
        var data = BufferArgument(call, 2);

        // A table as the last argument receives the fields, as the native core fills it: through its __newindex
        // when it has a metatable, which the decoder's raw stores would pass by.
        var into = lua.GetTop() > 2 && lua.Type(lua.GetTop()) == LuaType.Table ? lua.GetTop() : 0;
        var throughMetatable = into != 0 && lua.GetMetaTable(into);
        if (throughMetatable)
        {
            lua.Pop(1);
        }

        int used;
        try
        {
            used = decoder.Decode(lua, data, type, throughMetatable ? 0 : into);
        }
        catch (SprotoException failure)
        {
            throw new LuaException(failure.Message);
        }

        if (throughMetatable && !Store(lua, into, type))
        {
            return Callbacks.RaiseTopAsItStands(lua);
        }

        lua.PushInteger(used);
        return 2;
    }

    /// <summary>Moves the decoded fields (the table on top) into the table at <paramref name="into"/> in tag order; false with the error on top when a store fails.</summary>
    private bool Store(LuaState lua, int into, SprotoType type)
    {
        var decoded = lua.GetTop();
        foreach (var field in type.Fields)
        {
            LuaText.Push(lua, field.Name);
            if (lua.RawGet(decoded) == LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }

            lua.RawGetInteger(LuaRegistry.Index, storeRef);
            lua.PushCopy(into);
            LuaText.Push(lua, field.Name);
            lua.Rotate(-4, -1);
            if (lua.PCall(3, 0, 0) != LuaStatus.OK)
            {
                return false;
            }
        }

        lua.Pop(1);
        lua.PushCopy(into);
        return true;
    }

    private int Pack(LuaCall call)
    {
        SprotoPacking.Pack(BufferArgument(call, 1), packed);
        LuaText.PushBytes(call.State, packed.Written);
        return 1;
    }

    private int Unpack(LuaCall call)
    {
        try
        {
            SprotoPacking.Unpack(BufferArgument(call, 1), packed);
        }
        catch (SprotoException failure)
        {
            throw new LuaException(failure.Message);
        }

        LuaText.PushBytes(call.State, packed.Written);
        return 1;
    }

    /// <summary>protocol(schema, name) gives tag, request, response; protocol(schema, tag) gives name, request, response.</summary>
    private int Protocol(LuaCall call)
    {
        var schema = SchemaArgument(call, "Need a sproto_type object");
        var lua = call.State;
        SprotoProtocol? protocol;
        switch (lua.Type(2))
        {
            case LuaType.Number:
                protocol = schema.Protocol((int)(lua.ToIntegerX(2) ?? 0));
                if (protocol is null)
                {
                    return 0;
                }

                LuaText.Push(lua, protocol.Name);
                break;
            case LuaType.String:
                protocol = schema.Protocol(LibraryArgs.String(call, 2));
                if (protocol is null)
                {
                    return 0;
                }

                lua.PushInteger(protocol.Tag);
                break;
            default:
                throw new LuaArgumentException(2, "Should be number or string");
        }

        PushType(lua, protocol.Request);
        if (protocol.Response is null && protocol.Confirm)
        {
            // "response nil": a reply without a body, which the native core marks with a null pointer.
            lua.PushLightUserData(IntPtr.Zero);
        }
        else
        {
            PushType(lua, protocol.Response);
        }

        return 3;
    }

    private int SaveProto(LuaCall call)
    {
        var schema = SprotoHandles.Schema(call.State.ToUserData(1));
        Saved[Slot(call, 2)] = schema;
        return 0;
    }

    private int LoadProto(LuaCall call)
    {
        var slot = Slot(call, 1);
        if (!Saved.TryGetValue(slot, out var schema) || schema is null)
        {
            throw new LuaException($"nil sproto at index {slot}");
        }

        if (SprotoHandles.Schema(schema.Handle) is null)
        {
            SprotoHandles.Register(schema);
        }

        call.State.PushLightUserData(schema.Handle);
        return 1;
    }

    private int Default(LuaCall call)
    {
        var type = TypeArgument(call) ?? throw new LuaArgumentException(1, "Need a sproto_type object");
        SprotoDefaults.Push(call.State, type);
        return 1;
    }

    private static long Slot(LuaCall call, int position)
    {
        var slot = LibraryArgs.OptInteger(call, position, 0);
        return slot is >= 0 and < SavedSlots ? slot : throw new LuaException($"Invalid global slot index {slot}");
    }

    private static SprotoSchema SchemaArgument(LuaCall call, string problem) =>
        SprotoHandles.Schema(call.State.ToUserData(1)) ?? throw new LuaArgumentException(1, problem);

    /// <summary>The type at argument 1; null for nil or a null pointer (the type of "response nil"); a foreign handle is refused.</summary>
    private static SprotoType? TypeArgument(LuaCall call)
    {
        var handle = call.State.ToUserData(1);
        if (handle == IntPtr.Zero)
        {
            return null;
        }

        return SprotoHandles.Type(handle) ?? throw new LuaArgumentException(1, "Need a sproto_type object");
    }

    private static ReadOnlySpan<byte> StringArgument(LuaCall call, int position)
    {
        var lua = call.State;
        if (lua.Type(position) is not (LuaType.String or LuaType.Number))
        {
            throw new LuaArgumentException(position, $"string expected, got {LibraryArgs.TypeName(lua, position)}");
        }

        return LuaText.View(lua, position);
    }

    /// <summary>A string, or a full userdata with the byte count in the next argument (read within the userdata's block only).</summary>
    private static unsafe ReadOnlySpan<byte> BufferArgument(LuaCall call, int position)
    {
        var lua = call.State;
        switch (lua.Type(position))
        {
            case LuaType.String:
                return LuaText.View(lua, position);
            case LuaType.UserData:
                var size = LibraryArgs.Integer(call, position + 1);
                var block = (long)lua.RawLen(position);
                if (size < 0 || size > block)
                {
                    throw new LuaArgumentException(position + 1, $"size {size} is outside the userdata's {block} bytes");
                }

                return new ReadOnlySpan<byte>((void*)lua.ToUserData(position), (int)size);
            case LuaType.LightUserData:
                throw new LuaArgumentException(position, "a raw pointer cannot be read safely; pass a string or a full userdata");
            default:
                throw new LuaArgumentException(position, "Need a string or userdata");
        }
    }

    private static void PushType(LuaState lua, SprotoType? type)
    {
        if (type is null)
        {
            lua.PushNil();
        }
        else
        {
            lua.PushLightUserData(type.Handle);
        }
    }
}
