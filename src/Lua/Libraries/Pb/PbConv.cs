using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>"pb.conv": the wire forms of signed, zig-zag and floating-point values as plain integers.</summary>
internal static class PbConv
{
    public static LuaModuleBuilder Module(LuaMachine machine)
    {
        var conv = LuaModuleBuilder.ForNewTable(machine, "pb.conv");
        conv.Function("encode_int32", call => Integer(call, (long)(ulong)(long)(int)LibraryArgs.Integer(call, 1)))
            .Function("decode_int32", call => Integer(call, (int)LibraryArgs.Integer(call, 1)))
            .Function("encode_uint32", call => Integer(call, (uint)LibraryArgs.Integer(call, 1)))
            .Function("decode_uint32", call => Integer(call, (uint)LibraryArgs.Integer(call, 1)))
            .Function("encode_sint32", call => Integer(call, PbValues.ZigZag32((int)LibraryArgs.Integer(call, 1))))
            .Function("decode_sint32", call => Integer(call, PbValues.UnZigZag32((uint)LibraryArgs.Integer(call, 1))))
            .Function("encode_sint64", call => Integer(call, (long)PbValues.ZigZag64(LibraryArgs.Integer(call, 1))))
            .Function("decode_sint64", call => Integer(call, PbValues.UnZigZag64((ulong)LibraryArgs.Integer(call, 1))))
            .Function("encode_float", call => Integer(call, BitConverter.SingleToUInt32Bits((float)LibraryArgs.Number(call, 1))))
            .Function("decode_float", call => Number(call, BitConverter.UInt32BitsToSingle((uint)LibraryArgs.Integer(call, 1))))
            .Function("encode_double", call => Integer(call, (long)BitConverter.DoubleToUInt64Bits(LibraryArgs.Number(call, 1))))
            .Function("decode_double", call => Number(call, BitConverter.UInt64BitsToDouble((ulong)LibraryArgs.Integer(call, 1))));
        return conv;
    }

    private static int Integer(LuaCall call, long value)
    {
        call.State.PushInteger(value);
        return 1;
    }

    private static int Number(LuaCall call, double value)
    {
        call.State.PushNumber(value);
        return 1;
    }
}
