/*
 * Maps a host type to the name recorded for function results and constants, by an ordered chain of
 * tests where the first match wins, so narrow cases must stay above the broad ones.
 */
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Binding;

/// <summary>The kind a script sees for a host value of a type, as the reference and the editor annotations name it.</summary>
internal static class LuaTypeNames
{
    public static string Of(Type type)
    {
        // An int? is named as int, "integer"; the possible nil is not shown.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool))
        {
            return "boolean";
        }

        // Both types are enumerable, so the later collection test would call them "table".
        if (type == typeof(string) || type == typeof(byte[]))
        {
            return "string";
        }

        if (type.IsEnum || type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong))
        {
            return "integer";
        }

        // The integer types named above are primitive too, so they must be tested first.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return "number";
        }

        if (type == typeof(object))
        {
            return "any";
        }

        // Must precede the array test, which would give "table".
        if (type == typeof(object[]))
        {
            return "...";
        }

        if (type == typeof(LuaFunctionHandle) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "function";
        }

        if (type == typeof(LuaTableHandle) || type.IsArray || typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
        {
            return "table";
        }

        return type.Name;
    }
}
