using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>The default table of a message type: each singular scalar field outside a oneof with its default (see <see cref="PbValues.PushDefault"/>).</summary>
internal static class PbDefaults
{
    /// <summary>Pushes the type's default table, made on first use; it is its own __index, so it serves as a metatable.</summary>
    public static void Push(LuaState lua, PbType type, PbState state)
    {
        if (type.DefaultsRef != 0)
        {
            lua.RawGetInteger(LuaRegistry.Index, type.DefaultsRef);
            return;
        }

        lua.NewTable();
        lua.PushCopy(-1);
        lua.SetField(-2, "__index");
        if (state.Options.DefaultsMetatable != 0 && !type.IsEnum)
        {
            lua.RawGetInteger(LuaRegistry.Index, state.Options.DefaultsMetatable);
            lua.SetMetaTable(-2);
        }

        // Referenced before it is filled: a type whose messages contain itself finds its own table.
        lua.PushCopy(-1);
        type.DefaultsRef = lua.Ref(LuaRegistry.Index);
        if (type.IsEnum)
        {
            return;
        }

        foreach (var field in type.Fields)
        {
            if (field.IsRepeated && state.Options.DefaultArrays)
            {
                LuaText.Push(lua, field.Name);
                lua.NewTable();
                lua.RawSet(-3);
                continue;
            }

            if (field.IsRepeated || field.OneofIndex >= 0)
            {
                continue;
            }

            var message = MessageType(field, state);
            if (message is not null)
            {
                if (state.Options.DefaultMessages)
                {
                    LuaText.Push(lua, field.Name);
                    Push(lua, message, state);
                    lua.RawSet(-3);
                }

                continue;
            }

            if (field.IsScalar)
            {
                LuaText.Push(lua, field.Name);
                if (PbValues.PushDefault(lua, field, state, zeroWithoutDeclared: type.IsProto3 || state.Options.ZeroDefaults))
                {
                    lua.RawSet(-3);
                }
                else
                {
                    lua.Pop(1);
                }
            }
        }
    }

    /// <summary>Replaces the type's default table with the table at the index, or forgets it for nil.</summary>
    public static void Set(LuaState lua, int index, PbType type)
    {
        if (type.DefaultsRef != 0)
        {
            lua.Unref(LuaRegistry.Index, type.DefaultsRef);
            type.DefaultsRef = 0;
        }

        if (lua.Type(index) == LuaType.Table)
        {
            lua.PushCopy(index);
            type.DefaultsRef = lua.Ref(LuaRegistry.Index);
        }
    }

    private static PbType? MessageType(PbField field, PbState state) =>
        field.Kind is PbKind.Message or PbKind.Group && field.TypeName is not null && state.Find(field.TypeName) is { IsEnum: false } type
            ? type
            : null;
}
