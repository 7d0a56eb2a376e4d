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

    /// <summary>The class table bound for that host type; null before it is bound.</summary>
    internal BoundTable? ClassOf(Type hostType) => tables.Find(t => t.HostType == hostType);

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

/// <summary>What a bound name is, as a script meets it.</summary>
public enum BoundMemberKind
{
    Function,
    Variable,
    Property,
    Constant,
    Enum,
    Class,
    ClassOnFirstUse,
    CallbackKind,
}

/// <summary>One way to call a function: its argument kinds in order ("number", "string", a class name...) and its result kind (null for none).</summary>
public sealed record BoundSignature(IReadOnlyList<string> Arguments, string? Result);

/// <summary>
/// One bound name with what a script needs to use it: its kind, the kind of its value (variables,
/// properties), whether scripts may write it, and the ways to call it (empty for a function that reads
/// its own arguments).
/// </summary>
public sealed class BoundMember(string name, BoundMemberKind kind)
{
    private readonly List<BoundSignature> signatures = [];

    public string Name { get; } = name;

    public BoundMemberKind Kind { get; } = kind;

    public string? ValueKind { get; internal init; }

    public bool Writable { get; internal init; }

    public IReadOnlyList<BoundSignature> Signatures => signatures;

    internal void AddSignature(BoundSignature signature) => signatures.Add(signature);
}

/// <summary>One bound table: its path ("" for the global table), what it is, and its member names in binding order.</summary>
public sealed class BoundTable
{
    private readonly List<string> members = [];
    private readonly List<string> kinds = [];
    private readonly Dictionary<string, BoundMember> details = new(StringComparer.Ordinal);

    internal BoundTable(string path, BoundTableKind kind)
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    public BoundTableKind Kind { get; internal set; }

    /// <summary>The path of the bound class whose members this class's objects also have; null for none.</summary>
    public string? BasePath { get; internal set; }

    internal Type? HostType { get; set; }

    /// <summary>The last part of the path: the class or module name.</summary>
    public string Name => Path[(Path.LastIndexOf('.') + 1)..];

    public IReadOnlyList<string> Members => members;

    /// <summary>The callback kinds whose constructors this table holds.</summary>
    public IReadOnlyList<string> Kinds => kinds;

    /// <summary>What the member of that name is; null for a name this table does not hold.</summary>
    public BoundMember? Describe(string name) => details.GetValueOrDefault(name);

    internal BoundMember AddMember(string name, BoundMemberKind kind, string? valueKind = null, bool writable = false)
    {
        if (!members.Contains(name))
        {
            members.Add(name);
        }

        if (!details.TryGetValue(name, out var member))
        {
            member = new BoundMember(name, kind) { ValueKind = valueKind, Writable = writable };
            details[name] = member;
        }

        return member;
    }

    internal void AddKind(string name)
    {
        AddMember(name, BoundMemberKind.CallbackKind);
        if (!kinds.Contains(name))
        {
            kinds.Add(name);
        }
    }
}
