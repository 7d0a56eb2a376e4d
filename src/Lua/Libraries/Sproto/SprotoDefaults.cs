using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// The table default(type) gives, as the native core gives it: every field at its zero value, a struct field as
/// { __type = its type's name } and an array as { __array = the zero value of an item (a struct's type name) }.
/// </summary>
internal static class SprotoDefaults
{
    public static void Push(LuaState lua, SprotoType type)
    {
        lua.CreateTable(0, type.Fields.Length);
        foreach (var field in type.Fields)
        {
            LuaText.Push(lua, field.Name);
            if (field.IsArray)
            {
                lua.CreateTable(0, 1);
                PushZero(lua, field, "__array");
            }
            else if (field.Kind == SprotoBuiltin.Struct)
            {
                lua.CreateTable(0, 1);
                PushZero(lua, field, "__type");
            }
            else
            {
                PushValue(lua, field);
            }

            lua.RawSet(-3);
        }
    }

    /// <summary>Sets table[key] = the field's zero value in the table on top of the stack.</summary>
    private static void PushZero(LuaState lua, SprotoField field, string key)
    {
        LuaText.Push(lua, key);
        PushValue(lua, field);
        lua.RawSet(-3);
    }

    private static void PushValue(LuaState lua, SprotoField field)
    {
        switch (field.Kind)
        {
            case SprotoBuiltin.Integer when field.Extra > 0:
            case SprotoBuiltin.Double:
                lua.PushNumber(0);
                break;
            case SprotoBuiltin.Integer:
                lua.PushInteger(0);
                break;
            case SprotoBuiltin.Boolean:
                lua.PushBoolean(false);
                break;
            case SprotoBuiltin.String:
                LuaText.Push(lua, string.Empty);
                break;
            default:
                LuaText.Push(lua, field.Struct!.Name);
                break;
        }
    }
}
