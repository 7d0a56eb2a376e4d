using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Libraries.Pb;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Protobuf;

/// <summary>
/// "protobuf.c": the core under the "protobuf" module (its script "protobuf.lua" beside this file), whose behaviour
/// follows pbc's Lua 5.3+ binding at cloudwu/pbc a9ffc9a: environments of registered descriptor sets (the descriptor
/// format's own types known from the start), encoding and decoding through them with the same engine as pb, and
/// fields equal to their default left off the wire, and decoded messages that hold only the fields on the wire and
/// read the others (declared defaults, zero values, empty lists) through a metatable. Deliberate differences: the functions are this layer's own (env_new, register,
/// ...) rather than the native core's message-building calls, which hand pointers to scripts; nested messages are
/// decoded at once, where the original keeps them encoded until first read; decoding refuses a field sent with
/// another wire type than its declaration's.
/// </summary>
internal sealed class ProtobufCore
{
    private const string Script = "Fernwhistle/protobuf.lua";

    private readonly UserDataKind<PbState> environments;
    private readonly WireWriter writer = new(1024);
    private readonly LuaTableAccess access;

    /// <summary>An encode is running: a metamethod it called encodes again, into a writer of its own.</summary>
    private bool encoding;

    /// <summary>The metatable of every default table: reading a name the type has no field for fails with the name, as in the original.</summary>
    private readonly int unknownFieldRef;

    private ProtobufCore(LuaMachine machine)
    {
        environments = new UserDataKind<PbState>(machine, "protobuf.env");
        access = new LuaTableAccess(machine);
        var lua = machine.State;
        if (LuaMachine.LoadText(lua, "return { __index = function(_, name) error(name, 0) end }"u8.ToArray(), "=protobuf.c") != LuaStatus.OK
            || lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("the unknown-field metatable of protobuf.c does not build: " + LuaText.Read(lua, -1));
        }

        unknownFieldRef = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>The module's functions.</summary>
    private (string Name, LuaHostFunction Function)[] Functions =>
    [
        ("env_new", NewEnvironment),
        ("register", Register),
        ("check", Check),
        ("encode", Encode),
        ("decode", Decode),
        ("default", Default),
        ("enum_id", EnumId),
    ];

    public static void Open(LuaMachine machine)
    {
        var library = new ProtobufCore(machine);
        var core = LuaModuleBuilder.ForNewTable(machine, "protobuf.c");
        foreach (var (name, function) in library.Functions)
        {
            core.Function(name, function);
        }

        core.PushTable();
        machine.SetLoaded("protobuf.c");
        // The original's Lua half ships stripped, so the errors it raises (and the core's, raised from it) carry no position.
        EmbeddedModule.Preload(machine, "protobuf", Script, withoutDebugInfo: true);
    }

    /// <summary>A new environment that already knows the descriptor types, which the module's own .proto handling decodes with.</summary>
    private int NewEnvironment(LuaCall call)
    {
        var state = new PbState();
        state.Options.Defaults = DefaultsMode.Metatable;
        state.Options.DefaultMessages = true;
        state.Options.DefaultArrays = true;
        state.Options.DefaultsMetatable = unknownFieldRef;
        state.Options.ZeroDefaults = true;
        state.Add(DescriptorTypes.Create(), call.State);
        environments.Push(call.State, state);
        return 1;
    }

    /// <summary>register(env, bytes): true, or false and the reason.</summary>
    private int Register(LuaCall call)
    {
        var state = environments.Check(call, 1);
        try
        {
            state.Add(DescriptorReader.Read(LibraryArgs.Bytes(call, 2)), call.State);
        }
        catch (PbFormatException failure)
        {
            call.State.PushBoolean(false);
            call.Push(failure.Message);
            return 2;
        }

        call.State.PushBoolean(true);
        return 1;
    }

    private int Check(LuaCall call)
    {
        call.State.PushBoolean(environments.Check(call, 1).Find(LibraryArgs.String(call, 2)) is { IsEnum: false });
        return 1;
    }

    private int Encode(LuaCall call)
    {
        var state = environments.Check(call, 1);
        var type = Message(call, state, 2) ?? throw new LuaArgumentException(2, $"message type '{LibraryArgs.String(call, 2)}' is not registered");
        if (call.State.Type(3) != LuaType.Table)
        {
            throw new LuaArgumentException(3, $"table expected, got {LibraryArgs.TypeName(call.State, 3)}");
        }

        var output = encoding ? new WireWriter() : writer;
        var outer = encoding;
        encoding = true;
        output.Reset();
        try
        {
            new PbcEncoder(state, output, access).Message(call.State, 3, type, 0);
        }
        catch (LuaErrorOnStackException)
        {
            return Callbacks.RaiseTopAsItStands(call.State);
        }
        catch (PbFormatException failure)
        {
            throw new LuaException(failure.Message);
        }
        finally
        {
            encoding = outer;
        }

        LuaText.PushBytes(call.State, output.Written);
        return 1;
    }

    /// <summary>decode(env, type, bytes): the message, or false and "Proto not found" / "decode context error" as the original gives them.</summary>
    private int Decode(LuaCall call)
    {
        var state = environments.Check(call, 1);
        var lua = call.State;
        if (Message(call, state, 2) is not { } type)
        {
            lua.PushBoolean(false);
            LuaText.Push(lua, "Proto not found");
            return 2;
        }

        var data = LibraryArgs.Bytes(call, 3);
        var top = lua.GetTop();
        lua.NewTable();
        try
        {
            new PbDecoder(state).Message(lua, data, type, 0);
        }
        catch (PbFormatException)
        {
            lua.SetTop(top);
            lua.PushBoolean(false);
            LuaText.Push(lua, "decode context error");
            return 2;
        }

        return 1;
    }

    private int Default(LuaCall call)
    {
        var state = environments.Check(call, 1);
        var type = Message(call, state, 2) ?? throw new LuaArgumentException(2, $"message type '{LibraryArgs.String(call, 2)}' is not registered");
        PbDefaults.Push(call.State, type, state);
        return 1;
    }

    /// <summary>enum_id(env, enum type, name): the number, or nothing for an unknown type or name.</summary>
    private int EnumId(LuaCall call)
    {
        var state = environments.Check(call, 1);
        if (state.Find(LibraryArgs.String(call, 2)) is not { IsEnum: true } type || type.Field(LibraryArgs.String(call, 3)) is not { } value)
        {
            return 0;
        }

        call.State.PushInteger(value.Number);
        return 1;
    }

    private static PbType? Message(LuaCall call, PbState state, int position) =>
        state.Find(LibraryArgs.String(call, position)) is { IsEnum: false } type ? type : null;
}
