using KeraLua;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// One machine's field names of each schema, made into Lua strings once and kept in a table in the registry, so
/// the encoder and decoder push a name by its ordinal without converting or hashing it again.
/// </summary>
internal sealed class SprotoNames
{
    private readonly Dictionary<SprotoSchema, int> tables = [];
    private SprotoSchema? lastSchema;
    private int lastTable;

    /// <summary>Pushes the schema's table of names: field ordinal + 1 to the field's name.</summary>
    public void PushTable(LuaState lua, SprotoSchema schema)
    {
        if (schema != lastSchema)
        {
            if (!tables.TryGetValue(schema, out lastTable))
            {
                lastTable = Create(lua, schema);
                tables[schema] = lastTable;
            }

            lastSchema = schema;
        }

        LuaFastCalls.RawGetInteger(lua.Handle, (int)LuaRegistry.Index, lastTable);
    }

    /// <summary>Drops a deleted schema's names.</summary>
    public void Forget(LuaState lua, SprotoSchema schema)
    {
        if (tables.Remove(schema, out var reference))
        {
            lua.Unref(LuaRegistry.Index, reference);
        }

        if (lastSchema == schema)
        {
            lastSchema = null;
        }
    }

    private static int Create(LuaState lua, SprotoSchema schema)
    {
        lua.CreateTable(schema.AllFields.Length, 0);
        foreach (var field in schema.AllFields)
        {
            Fernwhistle.Lua.Machine.LuaText.Push(lua, field.Name);
            lua.RawSetInteger(-2, field.Ordinal + 1);
        }

        return lua.Ref(LuaRegistry.Index);
    }
}
