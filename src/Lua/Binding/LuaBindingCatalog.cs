namespace Fernwhistle.Lua.Binding;

/// <summary>
/// What was bound into a machine, in binding order: every module and class table by its path from the
/// globals, with the script-visible names it holds (functions, variables, properties, constants, enums,
/// callback constructors). It records, it binds nothing; tools and tests read the script interface from it.
/// </summary>
public sealed class LuaBindingCatalog
{
    private readonly List<BoundTable> tables = [];
    private readonly Dictionary<string, BoundTable> byPath = new(StringComparer.Ordinal);

    public IReadOnlyList<BoundTable> Tables => tables;

    public BoundTable? Find(string path) => byPath.GetValueOrDefault(path);

    internal BoundTable For(string path, BoundTableKind kind)
    {
        if (!byPath.TryGetValue(path, out var table))
        {
            table = new BoundTable(path, kind);
            byPath[path] = table;
            tables.Add(table);
        }
        else if (kind == BoundTableKind.Class)
        {
            // A module table that became a class table (a class bound where callback kinds were put) is a class.
            table.Kind = kind;
        }

        return table;
    }
}

public enum BoundTableKind
{
    Module,
    Class,
    Enum,
}

/// <summary>One bound table: its path ("" for the global table), what it is, and its member names in binding order.</summary>
public sealed class BoundTable
{
    private readonly List<string> members = [];
    private readonly List<string> kinds = [];

    internal BoundTable(string path, BoundTableKind kind)
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    public BoundTableKind Kind { get; internal set; }

    /// <summary>The last part of the path: the class or module name.</summary>
    public string Name => Path[(Path.LastIndexOf('.') + 1)..];

    public IReadOnlyList<string> Members => members;

    /// <summary>The callback kinds whose constructors this table holds.</summary>
    public IReadOnlyList<string> Kinds => kinds;

    internal void AddMember(string name)
    {
        if (!members.Contains(name))
        {
            members.Add(name);
        }
    }

    internal void AddKind(string name)
    {
        AddMember(name);
        if (!kinds.Contains(name))
        {
            kinds.Add(name);
        }
    }
}
