using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// The native library openers of the machine, in the order the host opens them. A library this host does
/// not carry yet fails by name when required.
/// </summary>
public static class LuaOpeners
{
    /// <summary>All openers in their fixed order: pb, sproto.core, protobuf.c, lpeg, bit, socket.core, cjson, cjson.safe.</summary>
    public static void OpenAll(LuaMachine machine)
    {
        OpenPb(machine);
        OpenSprotoCore(machine);
        OpenProtobufC(machine);
        OpenLpeg(machine);
        OpenBit(machine);
        OpenSocketCore(machine);
        OpenCJson(machine);
        OpenCJsonSafe(machine);
        UnavailableLibrary.Install(machine, "ffi");
        machine.ClearStack();
    }

    /// <summary>package.loaded["pb"] with "pb.slice", "pb.buffer", "pb.conv", "pb.io", and the "protoc" module preloaded.</summary>
    public static void OpenPb(LuaMachine machine) => Pb.PbLibrary.Open(machine);

    /// <summary>package.loaded["sproto.core"], with the "sproto" and "sprotoparser" modules preloaded.</summary>
    public static void OpenSprotoCore(LuaMachine machine) => Sproto.SprotoLibrary.Open(machine);

    /// <summary>package.loaded["protobuf.c"], and the "protobuf" module on top of it preloaded.</summary>
    public static void OpenProtobufC(LuaMachine machine) => Protobuf.ProtobufCore.Open(machine);

    /// <summary>package.loaded["lpeg"], with the "re" module preloaded.</summary>
    public static void OpenLpeg(LuaMachine machine) => Lpeg.LpegLibrary.Open(machine);

    /// <summary>package.loaded["socket.core"]: TCP, UDP, select, name resolution and the clock.</summary>
    public static void OpenSocketCore(LuaMachine machine) => Socket.SocketLibrary.Open(machine);

    /// <summary>The global table "bit", also in package.loaded.</summary>
    public static void OpenBit(LuaMachine machine)
    {
        BitLibrary.Create(machine).PushTable();
        machine.State.PushCopy(-1);
        machine.State.SetGlobal("bit");
        machine.SetLoaded("bit");
    }

    /// <summary>package.loaded["cjson"]; scripts obtain it with require.</summary>
    public static void OpenCJson(LuaMachine machine)
    {
        CJson.CJsonLibrary.Create(machine, safe: false).PushTable();
        machine.SetLoaded("cjson");
    }

    /// <summary>package.loaded["cjson.safe"].</summary>
    public static void OpenCJsonSafe(LuaMachine machine)
    {
        CJson.CJsonLibrary.Create(machine, safe: true).PushTable();
        machine.SetLoaded("cjson.safe");
    }
}
