/*
 * Reads call arguments from the Lua stack by 1-based position and turns a wrong one into a
 * LuaArgumentException that carries its position. The Opt forms use their fallback only for an
 * absent or nil argument and hand anything else to the strict form, so a wrong type still fails.
 * Range builds on OptInteger in the same way.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries;

/// <summary>Argument checks shared by the native-style libraries, with the messages scripts expect from them.</summary>
internal static class LibraryArgs
{
    /// <summary>The kind's name as the messages give it; "no value" past the last argument.</summary>
    public static string TypeName(LuaState lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));

    /// <summary>The bytes of a string (or number) argument, valid while the argument stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(LuaCall call, int position)
    {
        var lua = call.State;
        if (lua.Type(position) is not (LuaType.String or LuaType.Number))
        {
            throw new LuaArgumentException(position, $"string expected, got {TypeName(lua, position)}");
        }

        return LuaText.View(lua, position);
    }

    public static string String(LuaCall call, int position)
    {
        var lua = call.State;
        return LuaText.Read(lua, position)
            ?? throw new LuaArgumentException(position, $"string expected, got {TypeName(lua, position)}");
    }

    public static string? OptString(LuaCall call, int position) =>
        call.State.IsNoneOrNil(position) ? null : String(call, position);

    public static long Integer(LuaCall call, int position)
    {
        var lua = call.State;
        // Taken directly, as going through double would round integers beyond 2^53.
        if (lua.IsInteger(position))
        {
            return lua.ToInteger(position);
        }

        // Text counts when it reads as a number, so "10" gives 10; other types are turned away
        // before any conversion.
        var number = lua.Type(position) is LuaType.Number or LuaType.String ? lua.ToNumberX(position) : null;
        if (number is not { } value)
        {
            throw new LuaArgumentException(position, $"number expected, got {TypeName(lua, position)}");
        }

        // The bounds are -2^63 and 2^63, the upper one excluded because it does not fit a long.
        // NaN is caught by the first comparison, as it differs even from itself.
        if (value != Math.Floor(value) || value < -9.2233720368547758e18 || value >= 9.2233720368547758e18)
        {
            throw new LuaArgumentException(position, "number has no integer representation");
        }

        return (long)value;
    }

    public static long OptInteger(LuaCall call, int position, long fallback) =>
        call.State.IsNoneOrNil(position) ? fallback : Integer(call, position);

    public static double Number(LuaCall call, int position)
    {
        var lua = call.State;
        var number = lua.Type(position) is LuaType.Number or LuaType.String ? lua.ToNumberX(position) : null;
        return number ?? throw new LuaArgumentException(position, $"number expected, got {TypeName(lua, position)}");
    }

    public static double OptNumber(LuaCall call, int position, double fallback) =>
        call.State.IsNoneOrNil(position) ? fallback : Number(call, position);

    /// <summary>Lua's string.sub rules for a range of a text of the given length: 1-based, negatives from the end.</summary>
    public static (int Start, int End) Range(LuaCall call, int firstPosition, int length)
    {
        // The result is a zero-based start and an exclusive end: for length 5, the arguments -3
        // and -1 become 3 and 5, then (2, 5).
        var i = OptInteger(call, firstPosition, 1);
        var j = OptInteger(call, firstPosition + 1, -1);
        if (i < 0)
        {
            i = Math.Max(length + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }

        if (j < 0)
        {
            j = length + j + 1;
        }
        else if (j > length)
        {
            j = length;
        }

        // Empty ranges all become (0, 0), for instance start 7 in a text of 5. Otherwise 1 <= i <=
        // j <= length holds, so both casts fit.
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }
}
