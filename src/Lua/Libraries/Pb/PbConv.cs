/*
 * Converts between Lua numbers and the integers that carry them on the wire, without touching any
 * buffer. Module registers each entry of Functions by name; each function reads argument 1,
 * converts it with casts, zig-zag or a bit copy, and pushes one result. Lua integers are signed
 * 64-bit, so unsigned 64-bit patterns with the top bit set appear as negative numbers.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>"pb.conv": the wire forms of signed, zig-zag and floating-point values as plain integers.</summary>
internal static class PbConv
{
    public static LuaModuleBuilder Module(LuaMachine machine)
    {
        var conv = LuaModuleBuilder.ForNewTable(machine, "pb.conv");
        foreach (var (name, function) in Functions)
        {
            conv.Function(name, function);
        }

        return conv;
    }

    private static (string Name, LuaHostFunction Function)[] Functions =>
    [
        ("encode_int32", EncodeInt32),
        ("decode_int32", DecodeInt32),
        ("encode_uint32", EncodeUInt32),
        ("decode_uint32", DecodeUInt32),
        ("encode_sint32", EncodeSInt32),
        ("decode_sint32", DecodeSInt32),
        ("encode_sint64", EncodeSInt64),
        ("decode_sint64", DecodeSInt64),
        ("encode_float", EncodeFloat),
        ("decode_float", DecodeFloat),
        ("encode_double", EncodeDouble),
        ("decode_double", DecodeDouble),
    ];

    /// <summary>
    /// Keeps the low 32 bits and extends the sign to 64, the form a negative int32 has on the wire:
    /// 4294967295 becomes -1.
    /// </summary>
    private static int EncodeInt32(LuaCall call) => Integer(call, (long)(ulong)(long)(int)Argument(call));

    private static int DecodeInt32(LuaCall call) => Integer(call, (int)Argument(call));

    /// <summary>
    /// Widening from uint fills the upper half with zeros, so -1 becomes 4294967295.
    /// </summary>
    private static int EncodeUInt32(LuaCall call) => Integer(call, (uint)Argument(call));

    private static int DecodeUInt32(LuaCall call) => Integer(call, (uint)Argument(call));

    /// <summary>
    /// Zig-zag puts small magnitudes first: -1 becomes 1, 1 becomes 2 and -2 becomes 3.
    /// </summary>
    private static int EncodeSInt32(LuaCall call) => Integer(call, PbValues.ZigZag32((int)Argument(call)));

    private static int DecodeSInt32(LuaCall call) => Integer(call, PbValues.UnZigZag32((uint)Argument(call)));

    /// <summary>
    /// The smallest long maps to the largest ulong, which Lua sees as -1; decode_sint64 casts back
    /// and restores it.
    /// </summary>
    private static int EncodeSInt64(LuaCall call) => Integer(call, (long)PbValues.ZigZag64(Argument(call)));

    private static int DecodeSInt64(LuaCall call) => Integer(call, PbValues.UnZigZag64((ulong)Argument(call)));

    /// <summary>
    /// Reads a number rather than an integer to keep the fraction, then rounds to single precision:
    /// 1.0 gives 1065353216.
    /// </summary>
    private static int EncodeFloat(LuaCall call) => Integer(call, BitConverter.SingleToUInt32Bits((float)LibraryArgs.Number(call, 1)));

    private static int DecodeFloat(LuaCall call) => Number(call, BitConverter.UInt32BitsToSingle((uint)Argument(call)));

    private static int EncodeDouble(LuaCall call) => Integer(call, (long)BitConverter.DoubleToUInt64Bits(LibraryArgs.Number(call, 1)));

    private static int DecodeDouble(LuaCall call) => Number(call, BitConverter.UInt64BitsToDouble((ulong)Argument(call)));

    private static long Argument(LuaCall call) => PbArgs.Integer(call.State, 1);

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
