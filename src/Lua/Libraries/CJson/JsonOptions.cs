using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>
/// How the JSON option setters read their arguments: an absent or nil argument keeps the setting; a
/// switch is a boolean or "on"/"off"; a number is an integer or a text that reads as one.
/// </summary>
internal static class JsonOptions
{
    public static void MaxArguments(LuaCall call, int max)
    {
        if (call.ArgumentCount > max)
        {
            throw new LuaArgumentException(max + 1, "found too many arguments");
        }
    }

    public static bool Switch(LuaCall call, int position, bool current) => Option(call, position, ["off", "on"], current ? 1 : 0) == 1;

    public static InvalidNumbers InvalidNumbersSwitch(LuaCall call, int position, InvalidNumbers current) =>
        (InvalidNumbers)Option(call, position, ["off", "on", "null"], (int)current);

    /// <summary>An integer setting in [min, max]; out of range is reported at the first argument, as the library has it.</summary>
    public static int Integer(LuaCall call, int position, int current, int min, int max)
    {
        var lua = call.State;
        if (position == 1)
        {
            MaxArguments(call, 1);
        }

        if (call.ArgumentCount < position || lua.Type(position) == LuaType.Nil)
        {
            return current;
        }

        var value = IntegerArgument(lua, position);
        if (value < min || value > max)
        {
            throw new LuaArgumentException(1, $"expected integer between {min} and {max}");
        }

        return (int)value;
    }

    /// <summary>The argument as the machine's integer check reads it: integers, floats with an integer value, numeric texts.</summary>
    private static long IntegerArgument(LuaState lua, int position)
    {
        var type = lua.Type(position);
        if (type == LuaType.String && lua.StringToNumber(LuaText.Read(lua, position)))
        {
            try
            {
                return Integral(lua, -1, position);
            }
            finally
            {
                lua.Pop(1);
            }
        }

        return type == LuaType.Number
            ? Integral(lua, position, position)
            : throw new LuaArgumentException(position, $"number expected, got {lua.TypeName(type)}");
    }

    private static long Integral(LuaState lua, int index, int position)
    {
        if (lua.IsInteger(index))
        {
            return lua.ToInteger(index);
        }

        var number = lua.ToNumber(index);
        return Math.Floor(number) == number && number is >= long.MinValue and < long.MaxValue
            ? (long)number
            : throw new LuaArgumentException(position, "number has no integer representation");
    }

    private static int Option(LuaCall call, int position, string[] names, int current)
    {
        var lua = call.State;
        if (call.ArgumentCount < position || lua.Type(position) == LuaType.Nil)
        {
            return current;
        }

        if (lua.Type(position) == LuaType.Boolean)
        {
            return lua.ToBoolean(position) ? 1 : 0;
        }

        if (lua.Type(position) is not (LuaType.String or LuaType.Number))
        {
            throw new LuaArgumentException(position, $"string expected, got {lua.TypeName(lua.Type(position))}");
        }

        var text = LuaText.Read(lua, position)!;
        var index = Array.IndexOf(names, text);
        return index >= 0 ? index : throw new LuaArgumentException(position, $"invalid option '{text}'");
    }
}
