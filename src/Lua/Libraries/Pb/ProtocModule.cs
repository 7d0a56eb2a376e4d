using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// "protoc": compiles .proto text into a binary descriptor set and loads it into pb. The parser is the
/// layer's script "Fernwhistle/protoc.lua"; it builds the descriptor as a table, and this module gives it
/// the one function it cannot have from pb without a schema of the descriptor format itself: the encoder
/// of that table, over a private state that holds the descriptor types. It also hands in the descriptor format's
/// schema (descriptor.proto beside it), which protoc loads into pb.
/// </summary>
internal static class ProtocModule
{
    private const string Script = "Fernwhistle/protoc.lua";
    private const string DescriptorSchema = "Fernwhistle/descriptor.proto";

    public static void Install(LuaMachine machine)
    {
        var descriptorState = new PbState();
        descriptorState.Add(DescriptorTypes.Create(), machine.State);
        var descriptorSet = descriptorState.Find(".google.protobuf.FileDescriptorSet")!;
        var writer = new WireWriter(1024);
        var encode = new RawHostFunction("protoc.encode", call =>
        {
            if (call.State.Type(1) != LuaType.Table)
            {
                throw new LuaArgumentException(1, "descriptor table expected");
            }

            writer.Reset();
            try
            {
                new PbEncoder(descriptorState, writer).Message(call.State, 1, descriptorSet, 0);
            }
            catch (PbFormatException failure)
            {
                throw new LuaException(failure.Message);
            }

            LuaText.PushBytes(call.State, writer.Written);
            return 1;
        });

        machine.PushHostFunction(encode);
        var encodeRef = machine.State.Ref(LuaRegistry.Index);
        EmbeddedModule.Preload(machine, "protoc", Script, lua =>
        {
            lua.RawGetInteger(LuaRegistry.Index, encodeRef);
            LuaText.PushBytes(lua, BuiltInScripts.Read(DescriptorSchema)!);
            return 2;
        });
    }
}
