namespace Fernwhistle.Lua.Machine;

/// <summary>A host class bound into the machine: its script name, tables and object metatable.</summary>
internal sealed class HostClass
{
    public HostClass(string name, Type type, HostClass? baseClass)
    {
        Name = name;
        Type = type;
        Base = baseClass;
    }

    public string Name { get; }

    public Type Type { get; }

    public HostClass? Base { get; }

    /// <summary>Registry reference of the table that links this class to its derived classes (table, iget, iset).</summary>
    public int LinkRef { get; set; }

    public int ClassTableRef { get; set; }

    public int StaticGettersRef { get; set; }

    public int StaticSettersRef { get; set; }

    public int InstanceGettersRef { get; set; }

    public int InstanceSettersRef { get; set; }

    public int MetatableRef { get; set; }

    public Func<object, string>? ToText { get; set; }

    public string Describe(object obj)
    {
        for (var current = this; current is not null; current = current.Base)
        {
            if (current.ToText is not null)
            {
                return current.ToText(obj);
            }
        }

        return obj.ToString() ?? Name;
    }
}
