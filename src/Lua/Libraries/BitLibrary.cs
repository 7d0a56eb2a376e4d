/*
 * Builds the "bit" table, whose functions share one route: Arg turns a Lua argument into a signed
 * 32-bit integer, a C# operator works on it, and Result pushes the outcome. The functions that
 * take any number of operands go through Fold, and tohex returns text instead of a number. No
 * state is kept between calls.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>
/// The 32-bit bit operations library "bit": arguments are reduced to 32 bits (floats rounded to nearest,
/// ties to even, then taken modulo 2^32), results are signed 32-bit integers, shift counts use their low 5 bits.
/// </summary>
internal static class BitLibrary
{
    private const double TwoTo32 = 4294967296.0;

    public static LuaModuleBuilder Create(LuaMachine machine)
    {
        // Casts to uint pick the unsigned form of an operation: rshift(-1, 28) fills with zeros
        // and gives 15, while arshift(-1, 28) keeps the sign and gives -1. The mask with 31 makes
        // lshift(1, 32) return 1.
        var bit = LuaModuleBuilder.ForNewTable(machine, "bit");
        bit.Function("tobit", call => Result(call, Arg(call, 1)))
            .Function("bnot", call => Result(call, ~Arg(call, 1)))
            .Function("bswap", call => Result(call, (int)System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((uint)Arg(call, 1))))
            .Function("band", call => Fold(call, (a, b) => a & b))
            .Function("bor", call => Fold(call, (a, b) => a | b))
            .Function("bxor", call => Fold(call, (a, b) => a ^ b))
            .Function("lshift", call => Result(call, Arg(call, 1) << (Arg(call, 2) & 31)))
            .Function("rshift", call => Result(call, (int)((uint)Arg(call, 1) >> (Arg(call, 2) & 31))))
            .Function("arshift", call => Result(call, Arg(call, 1) >> (Arg(call, 2) & 31)))
            .Function("rol", call => Result(call, (int)uint.RotateLeft((uint)Arg(call, 1), Arg(call, 2) & 31)))
            .Function("ror", call => Result(call, (int)uint.RotateRight((uint)Arg(call, 1), Arg(call, 2) & 31)))
            .Function("tohex", ToHex);
        return bit;
    }

    /// <summary>The argument reduced to 32 bits; numeric strings count as numbers, as in the arithmetic operators.</summary>
    internal static int Arg(LuaCall call, int position)
    {
        var lua = call.State;
        // Integers skip the way through double, which would lose low bits beyond 2^53. The cast
        // keeps the low 32 bits, so 0xFFFFFFFF becomes -1.
        if (lua.Type(position) == LuaType.Number && lua.IsInteger(position))
        {
            return unchecked((int)lua.ToInteger(position));
        }

        var number = lua.Type(position) is LuaType.Number or LuaType.String ? lua.ToNumberX(position) : null;
        if (number is not { } value)
        {
            throw new LuaArgumentException(position, $"number expected, got {(lua.Type(position) == LuaType.None ? "no value" : lua.TypeName(lua.Type(position)))}");
        }

        // NaN and the infinities have no remainder to reduce, so they count as 0.
        if (!double.IsFinite(value))
        {
            return 0;
        }

        // The remainder takes the sign of the dividend, so negatives are moved up into the
        // unsigned range before the casts: -1.5 rounds to -2, becomes 4294967294 and ends as -2.
        var rounded = Math.Round(value, MidpointRounding.ToEven) % TwoTo32;
        if (rounded < 0)
        {
            rounded += TwoTo32;
        }

        return unchecked((int)(uint)rounded);
    }

    private static int Result(LuaCall call, int value)
    {
        call.State.PushInteger(value);
        return 1;
    }

    /// <summary>
    /// Combines from left to right. A single operand comes back just reduced to 32 bits; with none,
    /// the first Arg raises.
    /// </summary>
    private static int Fold(LuaCall call, Func<int, int, int> combine)
    {
        var result = Arg(call, 1);
        for (var i = 2; i <= call.ArgumentCount; i++)
        {
            result = combine(result, Arg(call, i));
        }

        return Result(call, result);
    }

    /// <summary>tohex(x [, n]): n digits (8 by default, at most 8), upper case when n is negative.</summary>
    private static int ToHex(LuaCall call)
    {
        var value = (uint)Arg(call, 1);
        // Only a missing argument means 8; an explicit nil reaches Arg and raises. The type is
        // long so that negating the smallest 32-bit integer does not overflow.
        long digits = call.State.Type(2) == LuaType.None ? 8 : Arg(call, 2);
        var format = "x";
        if (digits < 0)
        {
            digits = -digits;
            format = "X";
        }

        digits = Math.Min(digits, 8);
        var text = value.ToString(format + "8", System.Globalization.CultureInfo.InvariantCulture);
        // Keeps the last digits of the eight: tohex(255, 4) gives "00ff", tohex(255, -2) gives
        // "FF", and a count of 0 gives an empty string.
        call.Push(text[(int)(8 - digits)..]);
        return 1;
    }
}
