using System.Globalization;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>Conversions between Lua values and field values shared by the encoder, decoder and defaults.</summary>
internal static class PbValues
{
    public static bool Is64Bit(PbKind kind) =>
        kind is PbKind.Int64 or PbKind.UInt64 or PbKind.SInt64 or PbKind.Fixed64 or PbKind.SFixed64;

    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static uint ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static long UnZigZag64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    public static int UnZigZag32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    /// <summary>
    /// An integer from a Lua integer, an integral float, or a string: decimal, "0x" hexadecimal, either with
    /// the "#" mark that decoding puts on 64-bit strings.
    /// </summary>
    public static bool TryInteger(LuaState lua, int index, out long value)
    {
        value = 0;
        switch (lua.Type(index))
        {
            case LuaType.Number:
                if (lua.IsInteger(index))
                {
                    value = lua.ToInteger(index);
                    return true;
                }

                var number = lua.ToNumber(index);
                if (number != Math.Floor(number) || !(number >= -9.2233720368547758e18 && number < 1.8446744073709552e19))
                {
                    return false;
                }

                value = number >= 9.2233720368547758e18 ? (long)(ulong)number : (long)number;
                return true;
            case LuaType.String:
                return TryParseInteger(LuaText.Read(lua, index)!, out value);
            default:
                return false;
        }
    }

    public static bool TryParseInteger(string text, out long value)
    {
        var s = text.Trim();
        if (s.StartsWith('#'))
        {
            s = s[1..];
        }

        var negative = s.StartsWith('-');
        if (negative || s.StartsWith('+'))
        {
            s = s[1..];
        }

        ulong magnitude;
        var parsed = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)
            : ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
        value = negative ? -(long)magnitude : (long)magnitude;
        return parsed && s.Length > 0;
    }

    /// <summary>Pushes a decoded 64-bit value in the form the options ask for.</summary>
    public static void PushInt64(LuaState lua, long value, bool unsigned, Int64Form form)
    {
        if (form == Int64Form.Number || (value >= int.MinValue && value <= int.MaxValue))
        {
            lua.PushInteger(value);
            return;
        }

        var text = form == Int64Form.HexString
            ? "#0x" + value.ToString("x", CultureInfo.InvariantCulture)
            : "#" + (unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture));
        LuaText.Push(lua, text);
    }

    /// <summary>Pushes the default of a scalar field: its declared default, else the type's zero value.</summary>
    public static void PushDefault(LuaState lua, PbField field, PbState state)
    {
        var text = field.DefaultText;
        switch (field.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                LuaText.Push(lua, text ?? string.Empty);
                return;
            case PbKind.Bool:
                lua.PushBoolean(text == "true");
                return;
            case PbKind.Float or PbKind.Double:
                lua.PushNumber(text is null ? 0.0 : ParseFloat(text));
                return;
            case PbKind.Enum:
                PushEnumDefault(lua, field, state);
                return;
            default:
                lua.PushInteger(text is not null && TryParseInteger(text, out var value) ? value : 0);
                return;
        }
    }

    private static void PushEnumDefault(LuaState lua, PbField field, PbState state)
    {
        var type = field.TypeName is null ? null : state.Find(field.TypeName);
        PbField? value = null;
        if (type is not null)
        {
            value = field.DefaultText is null
                ? (type.Fields.Count > 0 ? type.Fields[0] : null)
                : type.Field(field.DefaultText);
        }

        if (value is null)
        {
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
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0.0,
    };
}
