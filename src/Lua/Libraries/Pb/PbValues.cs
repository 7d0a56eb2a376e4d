using System.Globalization;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>Conversions between Lua values and field values shared by the encoder, decoder, formats and defaults.</summary>
internal static unsafe class PbValues
{
    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static uint ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static long UnZigZag64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    public static int UnZigZag32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    /// <summary>
    /// An integer field's value: what Lua itself converts to an integer (integers, integral floats, numeric text),
    /// else text with any run of '#', '+' and '-' in front (each '-' flips the sign) and decimal or "0x" hexadecimal
    /// digits after it; the empty text is 0. Floats with a fraction are refused.
    /// </summary>
    public static bool TryInteger(IntPtr lua, int index, out long value)
    {
        int isInteger;
        value = LuaFastCalls.ToInteger(lua, index, (IntPtr)(&isInteger));
        if (isInteger != 0)
        {
            return true;
        }

        return LuaFastCalls.Type(lua, index) == LuaFastCalls.TypeString && TryParseInteger(StringBytes(lua, index), out value);
    }

    /// <summary>The text form of an integer (see <see cref="TryInteger"/>) without Lua's own conversion.</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> text, out long value)
    {
        var i = 0;
        var negative = false;
        while (i < text.Length && text[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            negative ^= text[i] == '-';
            i++;
        }

        ulong magnitude = 0;
        value = 0;
        if (i + 1 < text.Length && text[i] == '0' && (text[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < text.Length; i++)
            {
                var digit = HexDigit(text[i]);
                if (digit < 0)
                {
                    return false;
                }

                magnitude = (magnitude << 4) | (uint)digit;
            }
        }
        else
        {
            for (; i < text.Length; i++)
            {
                if (text[i] is < (byte)'0' or > (byte)'9')
                {
                    return false;
                }

                magnitude = (magnitude * 10) + (uint)(text[i] - '0');
            }
        }

        value = negative ? -(long)magnitude : (long)magnitude;
        return true;
    }

    /// <summary>The bytes of the string at the index; only for strings (a number would be converted in place).</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr lua, int index)
    {
        var pointer = LuaFastCalls.ToStringBytes(lua, index, out var length);
        return new ReadOnlySpan<byte>(pointer, (int)length);
    }

    /// <summary>
    /// Pushes a decoded 64-bit value as the int64 option asks: values past the 32-bit range (below its signed
    /// minimum, above its unsigned maximum) become "#"-marked text under int64_as_string and int64_as_hexstring.
    /// </summary>
    public static void PushInt64(IntPtr lua, long value, bool signed, Int64Form form)
    {
        var fitsNumber = signed ? value >= int.MinValue && value <= uint.MaxValue : (ulong)value <= uint.MaxValue;
        if (form == Int64Form.Number || fitsNumber)
        {
            LuaFastCalls.PushInteger(lua, value);
            return;
        }

        var text = (form, signed && value < 0) switch
        {
            (Int64Form.HexString, true) => "#-0x" + ((ulong)-value).ToString("X", CultureInfo.InvariantCulture),
            (Int64Form.HexString, false) => "#0x" + ((ulong)value).ToString("X", CultureInfo.InvariantCulture),
            (_, true) => "#" + value.ToString(CultureInfo.InvariantCulture),
            _ => "#" + ((ulong)value).ToString(CultureInfo.InvariantCulture),
        };
        LuaText.Push(LuaState.FromIntPtr(lua), text);
    }

    /// <summary>
    /// Pushes the field's default as the default table holds it: the declared default of a proto2 field (nil when it
    /// declares none), the zero value of a proto3 field (an enum's value 0 by name when it has one).
    /// </summary>
    public static bool PushDefault(LuaState lua, PbField field, PbState state, bool zeroWithoutDeclared)
    {
        var text = field.DefaultText;
        if (text is null && !zeroWithoutDeclared)
        {
            return false;
        }

        switch (field.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                LuaText.Push(lua, text ?? string.Empty);
                return true;
            case PbKind.Bool:
                lua.PushBoolean(text == "true");
                return true;
            case PbKind.Float or PbKind.Double:
                lua.PushNumber(text is null ? 0.0 : ParseFloat(text));
                return true;
            case PbKind.Enum:
                return PushEnumDefault(lua, field, state, text);
            default:
                if (!TryParseInteger(System.Text.Encoding.UTF8.GetBytes(text ?? "0"), out var value))
                {
                    value = 0;
                }

                PushInt64(lua.Handle, value, field.Kind is not (PbKind.UInt64 or PbKind.Fixed64), state.Options.Int64);
                return true;
        }
    }

    private static bool PushEnumDefault(LuaState lua, PbField field, PbState state, string? text)
    {
        var type = field.TypeName is null ? null : state.Find(field.TypeName);
        var value = type is null ? null : text is null ? type.Field(0) : type.Field(text);
        if (value is null)
        {
            if (text is not null)
            {
                return false;
            }

            lua.PushInteger(0);
        }
        else if (state.Options.EnumAsName)
        {
            LuaText.Push(lua, value.Name);
        }
        else
        {
            lua.PushInteger(value.Number);
        }

        return true;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0.0,
    };
}
