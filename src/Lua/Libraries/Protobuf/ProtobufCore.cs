using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Libraries.Pb;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Protobuf;

/// <summary>
/// "protobuf.c": the core under the "protobuf" module (the layer's script "Fernwhistle/protobuf.lua"):
/// environments of registered descriptor sets, and encoding and decoding through them with the same
/// engine as pb. Decoded tables read absent fields through a metatable of defaults, as that module promises.
/// </summary>
internal static class ProtobufCore
{
    private const string Script = "Fernwhistle/protobuf.lua";

    public static void Open(LuaMachine machine)
    {
        var environments = new UserDataKind<PbState>(machine, "protobuf.env");
        var writer = new WireWriter(1024);
        var core = LuaModuleBuilder.ForNewTable(machine, "protobuf.c");
        core.Function("env_new", call =>
            {
                var state = new PbState();
                state.Options.Defaults = DefaultsMode.Metatable;
                state.Options.DecodeDefaultArray = true;
                state.Options.DefaultMessages = true;
                state.Options.ZeroDefaults = true;
                environments.Push(call.State, state);
                return 1;
            })
            .Function("register", call =>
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
            })
            .Function("check", call =>
            {
                call.State.PushBoolean(environments.Check(call, 1).Find(LibraryArgs.String(call, 2)) is { IsEnum: false });
                return 1;
            })
            .Function("encode", call =>
            {
                var state = environments.Check(call, 1);
                var type = Message(call, state, 2);
                if (call.State.Type(3) != LuaType.Table)
                {
                    throw new LuaArgumentException(3, $"table expected, got {LibraryArgs.TypeName(call.State, 3)}");
                }

                writer.Reset();
                try
                {
                    new PbEncoder(state, writer).Message(call.State, 3, type, 0);
                }
                catch (PbFormatException failure)
                {
                    throw new LuaException(failure.Message);
                }

                LuaText.PushBytes(call.State, writer.Written);
                return 1;
            })
            .Function("decode", call =>
            {
                var state = environments.Check(call, 1);
                var type = Message(call, state, 2);
                var data = LibraryArgs.Bytes(call, 3);
                var length = (int)Math.Clamp(LibraryArgs.OptInteger(call, 4, data.Length), 0, data.Length);
                call.State.NewTable();
                try
                {
                    new PbDecoder(state).Message(call.State, data[..length], type, 0);
                }
                catch (PbFormatException failure)
                {
                    call.State.PushBoolean(false);
                    call.Push(failure.Message);
                    return 2;
                }

                return 1;
            })
            .Function("default", call =>
            {
                var state = environments.Check(call, 1);
                PbDefaults.Push(call.State, Message(call, state, 2), state);
                return 1;
            })
            .Function("enum_id", call =>
            {
                var state = environments.Check(call, 1);
                var name = LibraryArgs.String(call, 2);
                var type = state.Find(name);
                if (type is not { IsEnum: true })
                {
                    throw new LuaArgumentException(2, $"enum type '{name}' is not registered");
                }

                var value = type.Field(LibraryArgs.String(call, 3));
                if (value is null)
                {
                    return 0;
                }

                call.State.PushInteger(value.Number);
                return 1;
            })
            .Function("fields", call =>
            {
                var state = environments.Check(call, 1);
                var type = Message(call, state, 2);
                var lua = call.State;
                lua.CreateTable(type.Fields.Count, 0);
                for (var i = 0; i < type.Fields.Count; i++)
                {
                    LuaText.Push(lua, type.Fields[i].Name);
                    lua.RawSetInteger(-2, i + 1);
                }

                return 1;
            });
        core.PushTable();
        machine.SetLoaded("protobuf.c");

        EmbeddedModule.Preload(machine, "protobuf", Script);
    }

    private static PbType Message(LuaCall call, PbState state, int position)
    {
        var name = LibraryArgs.String(call, position);
        return state.Find(name) is { IsEnum: false } type
            ? type
            : throw new LuaArgumentException(position, $"message type '{name}' is not registered");
    }
}
