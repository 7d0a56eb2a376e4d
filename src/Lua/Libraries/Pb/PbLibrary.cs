using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Files;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// The protocol-buffer library "pb", after lua-protobuf (starwing/lua-protobuf 71ad95b): schemas are loaded as binary
/// descriptor sets, and messages are encoded from and decoded into plain Lua tables. Also opens "pb.slice",
/// "pb.buffer", "pb.conv", "pb.io", "pb.unsafe" and the "protoc" compiler module (protoc.lua beside this file).
/// Deliberate differences: fields are written in field-number order whether or not encode_order is set (the
/// original follows the table's traversal order, which changes from run to run); a table key that is not a string
/// is ignored where the original fails with "invalid key to 'next'"; messages nest at most 100 levels (the
/// original crashes on a table that holds itself); pb.unsafe refuses raw memory; pb.loadfile and pb.io follow the
/// machine's file rule; protoc keeps the descriptor types to itself, so it works in any state.
/// </summary>
internal sealed partial class PbLibrary
{
    private readonly WireWriter scratch = new(1024);
    private readonly UserDataKind<PbState> states;
    private readonly PbSources sources;
    private readonly PbSliceLibrary slices;
    private readonly PbBufferLibrary buffers;
    private readonly int typesStepRef;
    private readonly int fieldsStepRef;
    private PbState current = new();

    private PbLibrary(LuaMachine machine)
    {
        machine.PushHostFunction(new RawHostFunction("types", TypesStep) { NamedByCaller = true });
        typesStepRef = machine.State.Ref(LuaRegistry.Index);
        machine.PushHostFunction(new RawHostFunction("fields", FieldsStep) { NamedByCaller = true });
        fieldsStepRef = machine.State.Ref(LuaRegistry.Index);
        states = new UserDataKind<PbState>(machine, "pb.State");
        var sliceKind = new UserDataKind<PbSlice>(machine, "pb.Slice");
        var bufferKind = new UserDataKind<WireWriter>(machine, "pb.Buffer");
        sources = new PbSources(sliceKind, bufferKind);
        slices = new PbSliceLibrary(machine, sources);
        buffers = new PbBufferLibrary(machine, sources);
    }

    public static void Open(LuaMachine machine)
    {
        var library = new PbLibrary(machine);
        var pb = LuaModuleBuilder.ForNewTable(machine, "pb");
        foreach (var (name, function) in library.Functions())
        {
            pb.Function(name, function);
        }

        pb.PushTable();
        machine.SetLoaded("pb");
        library.slices.PushModule();
        machine.SetLoaded("pb.slice");
        library.buffers.PushModule();
        machine.SetLoaded("pb.buffer");
        PbConv.Module(machine).PushTable();
        machine.SetLoaded("pb.conv");
        PbIo.Module(machine).PushTable();
        machine.SetLoaded("pb.io");
        PbUnsafe.Module(machine).PushTable();
        machine.SetLoaded("pb.unsafe");
        ProtocModule.Install(machine);
    }

    private (string Name, LuaHostFunction Function)[] Functions() =>
    [
        ("clear", Clear),
        ("load", Load),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("encode_hook", EncodeHook),
        ("decode", Decode),
        ("pack", Pack),
        ("unpack", Unpack),
        ("types", Types),
        ("type", TypeInfo),
        ("fields", Fields),
        ("field", FieldInfo),
        ("typefmt", TypeFormat),
        ("enum", EnumValue),
        ("defaults", Defaults),
        ("hook", Hook),
        ("tohex", ToHex),
        ("fromhex", FromHex),
        ("result", Result),
        ("option", Option),
        ("state", State),
    ];

    private int Clear(LuaCall call)
    {
        if (call.State.IsNoneOrNil(1))
        {
            current.Clear(call.State);
        }
        else if (current.Find(sources.Text(call.State, 1)) is { } type)
        {
            current.Clear(type, call.State);
        }

        return 0;
    }

    private int Load(LuaCall call) => LoadBytes(call, sources.Bytes(call.State, 1));

    private int LoadFile(LuaCall call)
    {
        var name = LibraryArgs.String(call, 1);
        var bytes = call.Machine.ReadScript(name) ?? ReadDataFile(call.Machine.Files.Resolve(name, ScriptFileUse.Read, "pb.loadfile"));
        if (bytes is null)
        {
            call.State.PushNil();
            call.Push($"{name}: No such file or directory");
            call.State.PushInteger(2);
            return 3;
        }

        return LoadBytes(call, bytes);
    }

    private static byte[]? ReadDataFile(string file) => File.Exists(file) ? File.ReadAllBytes(file) : null;

    /// <summary>Loads a descriptor set: true and the position after it, or false and the position where it went wrong.</summary>
    private int LoadBytes(LuaCall call, ReadOnlySpan<byte> data)
    {
        try
        {
            current.Add(DescriptorReader.Read(data), call.State);
        }
        catch (PbFormatException failure)
        {
            call.State.PushBoolean(false);
            call.State.PushInteger(failure.Offset);
            return 2;
        }

        call.State.PushBoolean(true);
        call.State.PushInteger(data.Length + 1);
        return 2;
    }

    private int Encode(LuaCall call)
    {
        var lua = call.State;
        var type = Require(call, 1);
        if (lua.Type(2) != LuaType.Table)
        {
            throw new LuaArgumentException(2, $"table expected, got {LibraryArgs.TypeName(lua, 2)}");
        }

        var target = lua.IsNoneOrNil(3) ? null : sources.Buffers.Check(call, 3);
        var writer = target ?? scratch;
        var start = writer.Length;
        try
        {
            new PbEncoder(current, writer).Encode(lua, 2, type);
        }
        catch (PbFormatException failure)
        {
            writer.Truncate(start);
            throw new LuaArgumentException(2, failure.Message);
        }

        if (target is not null)
        {
            lua.PushCopy(3);
            return 1;
        }

        LuaText.PushBytes(lua, scratch.Written);
        scratch.Reset();
        return 1;
    }

    private int Decode(LuaCall call)
    {
        var lua = call.State;
        var type = Require(call, 1);
        var data = lua.IsNoneOrNil(2) ? [] : sources.Bytes(lua, 2);
        var given = lua.Type(3) == LuaType.Table;
        if (given)
        {
            lua.PushCopy(3);
        }
        else
        {
            PbDecoder.NewMessageTable(lua, type);
        }

        try
        {
            new PbDecoder(current).Message(lua, data, type, 0, withDefaults: !given, presized: !given);
        }
        catch (PbFormatException failure)
        {
            throw new LuaException(failure.Message);
        }

        return 1;
    }

    /// <summary>pb.pack(type, v1, v2, ...): the values are the fields' in declaration order; nil leaves a field out.</summary>
    private int Pack(LuaCall call)
    {
        var lua = call.State;
        var type = Require(call, 1);
        if (type.IsEnum)
        {
            throw new LuaArgumentException(2, "unknown type <unknown>");
        }

        var start = scratch.Length;
        lua.CreateTable(0, type.Fields.Count);
        var table = lua.GetTop();
        for (var i = 0; i < type.Fields.Count && i + 2 < table; i++)
        {
            LuaText.Push(lua, type.Fields[i].Name);
            lua.PushCopy(i + 2);
            lua.RawSet(table);
        }

        try
        {
            new PbEncoder(current, scratch).Encode(lua, table, type);
        }
        catch (PbFormatException failure)
        {
            scratch.Truncate(start);
            throw new LuaArgumentException(2, failure.Message);
        }

        LuaText.PushBytes(lua, scratch.Written);
        scratch.Reset();
        return 1;
    }

    /// <summary>
    /// pb.unpack(type, data): the fields' values in declaration order. An absent field gives its zero value in a
    /// proto3 type (an empty message for a message field, the element's zero for a repeated one) and nil in a proto2 type.
    /// </summary>
    private int Unpack(LuaCall call)
    {
        var lua = call.State;
        var type = Require(call, 1);
        var data = sources.Bytes(lua, 2);
        lua.NewTable();
        var table = lua.GetTop();
        try
        {
            new PbDecoder(current).Message(lua, data, type, 0, withDefaults: false);
            if (!lua.CheckStack(type.Fields.Count + 2))
            {
                throw new LuaException("too many fields to unpack");
            }

            foreach (var field in type.Fields)
            {
                LuaText.Push(lua, field.Name);
                if (lua.RawGet(table) != LuaType.Nil || !type.IsProto3)
                {
                    continue;
                }

                lua.Pop(1);
                if (field.Kind is PbKind.Message or PbKind.Group && current.Resolve(field) is { IsEnum: false } message)
                {
                    lua.NewTable();
                    new PbDecoder(current).Message(lua, [], message, 0);
                }
                else
                {
                    PbValues.PushDefault(lua, field, current, zeroWithoutDeclared: true);
                }
            }
        }
        catch (PbFormatException failure)
        {
            throw new LuaException(failure.Message);
        }

        return type.Fields.Count;
    }

    private int ToHex(LuaCall call) => PbHex.PushRange(call, sources.Bytes(call.State, 1), 2, hex: true);

    private int FromHex(LuaCall call)
    {
        LuaText.PushBytes(call.State, PbHex.FromHex(sources.Bytes(call.State, 1)));
        return 1;
    }

    private int Result(LuaCall call) => PbHex.PushRange(call, sources.Bytes(call.State, 1), 2, hex: false);

    private int Option(LuaCall call)
    {
        var name = sources.Text(call.State, 1);
        return current.Options.Apply(name) ? 0 : throw new LuaArgumentException(1, $"invalid option '{name}'");
    }

    /// <summary>pb.state([state]): the current state; given an argument, makes it current (nil: a new empty one).</summary>
    private int State(LuaCall call)
    {
        var lua = call.State;
        var next = lua.IsNone(1) ? null : lua.IsNil(1) ? new PbState() : states.Check(call, 1);
        states.Push(lua, current);
        if (next is not null)
        {
            current = next;
        }

        return 1;
    }

    private PbType Require(LuaCall call, int position)
    {
        var lua = call.State;
        if (LuaFastCalls.Type(lua.Handle, position) == LuaFastCalls.TypeString && current.Find(lua, position) is { } type)
        {
            return type;
        }

        var name = sources.Text(lua, position);
        return current.Find(name) ?? throw new LuaArgumentException(position, $"type '{name}' does not exists");
    }
}
