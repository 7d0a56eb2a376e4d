namespace Fernwhistle.Lua.Layer;

/// <summary>A bound member that a script replaced with a Lua function; its original stays callable.</summary>
public sealed class InjectedFunction(string path, string member)
{
    /// <summary>The class or module table, by its path from the globals.</summary>
    public string Path { get; } = path;

    public string Member { get; } = member;

    public override string ToString() => $"{Path}.{Member} (injected)";
}
