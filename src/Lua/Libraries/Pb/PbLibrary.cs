using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// The protocol-buffer library "pb": schemas are loaded as binary descriptor sets, and messages are encoded
/// from and decoded into plain Lua tables. Also opens "pb.slice", "pb.buffer", "pb.conv", "pb.io" and the
/// "protoc" compiler module.
/// </summary>
internal sealed class PbLibrary
{
    private readonly WireWriter scratch = new(1024);
    private readonly UserDataKind<PbState> states;
    private readonly UserDataKind<PbSlice> slices;
    private readonly UserDataKind<WireWriter> buffers;
    private readonly int typesStepRef;
    private readonly int fieldsStepRef;
    private PbState current = new();

    private PbLibrary(LuaMachine machine)
    {
        machine.PushHostFunction(new RawHostFunction("pb.types", TypesStep));
        typesStepRef = machine.State.Ref(LuaRegistry.Index);
        machine.PushHostFunction(new RawHostFunction("pb.fields", FieldsStep));
        fieldsStepRef = machine.State.Ref(LuaRegistry.Index);
        states = new UserDataKind<PbState>(machine, "pb.State");
        slices = PbSlice.Open(machine);
        buffers = PbBuffer.Open(machine);
    }

    public static void Open(LuaMachine machine)
    {
        var library = new PbLibrary(machine);
        library.Module(machine).PushTable();
        machine.SetLoaded("pb");
        PbSlice.PushModule(machine, library.slices);
        machine.SetLoaded("pb.slice");
        PbBuffer.PushModule(machine, library.buffers);
        machine.SetLoaded("pb.buffer");
        PbConv.Module(machine).PushTable();
        machine.SetLoaded("pb.conv");
        PbIo.Module(machine).PushTable();
        machine.SetLoaded("pb.io");
        ProtocModule.Install(machine);
    }

    private LuaModuleBuilder Module(LuaMachine machine)
    {
        var pb = LuaModuleBuilder.ForNewTable(machine, "pb");
        pb.Function("load", call => Load(call, LibraryArgs.Bytes(call, 1)))
            .Function("loadfile", call =>
            {
                var name = LibraryArgs.String(call, 1);
                var bytes = call.Machine.ReadScript(name) ?? throw new LuaException($"cannot open {name}");
                return Load(call, bytes);
            })
            .Function("encode", Encode)
            .Function("decode", Decode)
            .Function("clear", call =>
            {
                if (call.State.IsNoneOrNil(1))
                {
                    current.Clear(call.State);
                }
                else if (current.Find(LibraryArgs.String(call, 1)) is { } type)
                {
                    current.Clear(type, call.State);
                }

                return 0;
            })
            .Function("types", call => Iterate(call, typesStepRef, 0))
            .Function("type", call =>
            {
                var type = current.Find(LibraryArgs.String(call, 1));
                if (type is null)
                {
                    return 0;
                }

                call.Push(type.FullName);
                call.Push(type.BaseName);
                call.Push(type.KindText);
                return 3;
            })
            .Function("fields", call =>
            {
                Require(call, 1);
                return Iterate(call, fieldsStepRef, 1);
            })
            .Function("field", call =>
            {
                var type = current.Find(LibraryArgs.String(call, 1));
                var key = call.State.Type(2);
                var field = type is null ? null
                    : key == LuaType.Number ? type.Field((int)LibraryArgs.Integer(call, 2))
                    : type.Field(LibraryArgs.String(call, 2));
                return field is null ? 0 : PushField(call.State, type!, field);
            })
            .Function("typefmt", call =>
            {
                call.Push(TypeFormat(LibraryArgs.String(call, 1)));
                return 1;
            })
            .Function("enum", EnumValue)
            .Function("defaults", call =>
            {
                var type = Require(call, 1);
                if (call.ArgumentCount >= 2)
                {
                    PbDefaults.Push(call.State, type, current);
                    PbDefaults.Set(call.State, 2, type);
                    return 1;
                }

                PbDefaults.Push(call.State, type, current);
                return 1;
            })
            .Function("hook", call =>
            {
                var type = Require(call, 1);
                var lua = call.State;
                if (type.HookRef != 0)
                {
                    lua.RawGetInteger(LuaRegistry.Index, type.HookRef);
                }
                else
                {
                    lua.PushNil();
                }

                if (call.ArgumentCount >= 2)
                {
                    if (!lua.IsNil(2) && lua.Type(2) != LuaType.Function)
                    {
                        throw new LuaArgumentException(2, $"function expected, got {LibraryArgs.TypeName(lua, 2)}");
                    }

                    if (type.HookRef != 0)
                    {
                        lua.Unref(LuaRegistry.Index, type.HookRef);
                        type.HookRef = 0;
                    }

                    if (!lua.IsNil(2))
                    {
                        lua.PushCopy(2);
                        type.HookRef = lua.Ref(LuaRegistry.Index);
                    }
                }

                return 1;
            })
            .Function("option", call =>
            {
                var name = LibraryArgs.String(call, 1);
                if (!current.Options.Apply(name))
                {
                    throw new LuaArgumentException(1, $"invalid option '{name}'");
                }

                return 0;
            })
            .Function("state", call =>
            {
                states.Push(call.State, current);
                if (call.ArgumentCount >= 1)
                {
                    current = call.State.IsNil(1) ? new PbState() : states.Check(call, 1);
                }

                return 1;
            })
            .Function("pack", call =>
            {
                var writer = new WireWriter();
                PbFormat.Pack(writer, call, LibraryArgs.String(call, 1), 2);
                LuaText.PushBytes(call.State, writer.Written);
                return 1;
            })
            .Function("unpack", call =>
            {
                var bytes = LibraryArgs.Bytes(call, 1).ToArray();
                return PbFormat.Unpack(call, new PbView(bytes, 0, bytes.Length), LibraryArgs.String(call, 2), 3);
            })
            .Function("tohex", call => PbHex.PushRange(call, Content(call, 1), 2, hex: true))
            .Function("fromhex", call =>
            {
                LuaText.PushBytes(call.State, PbHex.FromHex(LibraryArgs.Bytes(call, 1)));
                return 1;
            })
            .Function("result", call => PbHex.PushRange(call, Content(call, 1), 2, hex: false));
        return pb;
    }

    private int Load(LuaCall call, ReadOnlySpan<byte> data)
    {
        try
        {
            current.Add(DescriptorReader.Read(data), call.State);
        }
        catch (PbFormatException failure)
        {
            call.State.PushBoolean(false);
            call.Push(failure.Message);
            return 2;
        }

        call.State.PushBoolean(true);
        call.State.PushInteger(data.Length + 1);
        return 2;
    }

    private int Encode(LuaCall call)
    {
        var type = Require(call, 1);
        var lua = call.State;
        if (lua.Type(2) != LuaType.Table)
        {
            throw new LuaArgumentException(2, $"table expected, got {LibraryArgs.TypeName(lua, 2)}");
        }

        var target = call.ArgumentCount >= 3 && !lua.IsNil(3) ? buffers.Check(call, 3) : null;
        var writer = target ?? scratch;
        var start = writer.Length;
        try
        {
            new PbEncoder(current, writer).Message(lua, 2, type, 0);
        }
        catch (PbFormatException failure)
        {
            writer.Truncate(start);
            throw new LuaException(failure.Message);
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
        var type = Require(call, 1);
        var lua = call.State;
        ReadOnlySpan<byte> data = lua.IsNoneOrNil(2) ? [] : DecodeSource(call, 2);
        if (call.ArgumentCount >= 3 && !lua.IsNil(3))
        {
            if (lua.Type(3) != LuaType.Table)
            {
                throw new LuaArgumentException(3, $"table expected, got {LibraryArgs.TypeName(lua, 3)}");
            }

            lua.PushCopy(3);
        }
        else
        {
            lua.NewTable();
        }

        try
        {
            new PbDecoder(current).Message(lua, data, type, 0);
        }
        catch (PbFormatException failure)
        {
            throw new LuaException(failure.Message);
        }

        return 1;
    }

    private ReadOnlySpan<byte> DecodeSource(LuaCall call, int position)
    {
        if (slices.Test(call.State, position) is { } slice)
        {
            var view = slice.Current;
            return view.Data.AsSpan(view.Position, view.End - view.Position);
        }

        if (buffers.Test(call.State, position) is { } buffer)
        {
            return buffer.Written;
        }

        return LibraryArgs.Bytes(call, position);
    }

    private byte[] Content(LuaCall call, int position)
    {
        if (slices.Test(call.State, position) is { } slice)
        {
            var view = slice.Current;
            return view.Data.AsSpan(view.Start, view.End - view.Start).ToArray();
        }

        return buffers.Test(call.State, position) is { } buffer ? buffer.Written.ToArray() : LibraryArgs.Bytes(call, position).ToArray();
    }

    /// <summary>Pushes the iterator function of pb.types: the control value is the previous type's full name.</summary>
    private int TypesStep(LuaCall call)
    {
        var list = current.Types.ToList();
        var index = call.State.IsNoneOrNil(2) ? 0 : list.FindIndex(type => type.FullName == LuaText.Read(call.State, 2)) + 1;
        if (index <= 0 && !call.State.IsNoneOrNil(2) || index >= list.Count)
        {
            return 0;
        }

        var type = list[index];
        call.Push(type.FullName);
        call.Push(type.BaseName);
        call.Push(type.KindText);
        return 3;
    }

    /// <summary>The iterator function of pb.fields: the state is the type's name, the control value the previous field's name.</summary>
    private int FieldsStep(LuaCall call)
    {
        var type = Require(call, 1);
        var index = call.State.IsNoneOrNil(2) ? 0 : type.Fields.FindIndex(field => field.Name == LuaText.Read(call.State, 2)) + 1;
        if (index <= 0 && !call.State.IsNoneOrNil(2) || index >= type.Fields.Count)
        {
            return 0;
        }

        var field = type.Fields[index];
        if (type.IsEnum)
        {
            call.Push(field.Name);
            call.State.PushInteger(field.Number);
            return 2;
        }

        return PushField(call.State, type, field);
    }

    private static int Iterate(LuaCall call, int stepRef, int statePosition)
    {
        call.State.RawGetInteger(LuaRegistry.Index, stepRef);
        if (statePosition > 0)
        {
            call.State.PushCopy(statePosition);
            return 2;
        }

        return 1;
    }

    private int PushField(LuaState lua, PbType type, PbField field)
    {
        LuaText.Push(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaText.Push(lua, field.TypeText);
        if (field.DefaultText is null)
        {
            lua.PushNil();
        }
        else
        {
            PbValues.PushDefault(lua, field, current);
        }

        LuaText.Push(lua, field.LabelText);
        if (field.OneofIndex >= 0 && field.OneofIndex < type.Oneofs.Count)
        {
            LuaText.Push(lua, type.Oneofs[field.OneofIndex]);
            lua.PushInteger(field.OneofIndex + 1);
            return 7;
        }

        return 5;
    }

    private int EnumValue(LuaCall call)
    {
        var type = Require(call, 1);
        var lua = call.State;
        if (lua.IsInteger(2))
        {
            var value = type.Field((int)lua.ToInteger(2));
            if (value is null)
            {
                return 0;
            }

            call.Push(value.Name);
            return 1;
        }

        var named = type.Field(LibraryArgs.String(call, 2));
        if (named is null)
        {
            return 0;
        }

        lua.PushInteger(named.Number);
        return 1;
    }

    private PbType Require(LuaCall call, int position)
    {
        var name = LibraryArgs.String(call, position);
        return current.Find(name) ?? throw new LuaArgumentException(position, $"type '{name}' does not exists");
    }

    private string TypeFormat(string name) => name switch
    {
        "int32" or "enum" => "i",
        "uint32" => "u",
        "sint32" => "j",
        "int64" => "I",
        "uint64" => "U",
        "sint64" => "J",
        "fixed32" => "x",
        "sfixed32" => "y",
        "fixed64" => "X",
        "sfixed64" => "Y",
        "bool" => "b",
        "float" => "f",
        "double" => "F",
        "string" or "bytes" or "message" => "s",
        _ => current.Find(name) is { IsEnum: true } ? "i" : current.Find(name) is null ? "!" : "s",
    };
}
