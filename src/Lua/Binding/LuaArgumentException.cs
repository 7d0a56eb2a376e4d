namespace Fernwhistle.Lua.Binding;

/// <summary>An argument of a host function did not fit; becomes "bad argument #n to 'Member' (...)".</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int position, string problem)
        : base(problem)
    {
        Position = position;
    }

    /// <summary>1-based argument position; 0 when the problem concerns the whole argument list.</summary>
    public int Position { get; }

    internal string Describe(string member) =>
        Position == 0 ? $"{Message} to '{member}'" : $"bad argument #{Position} to '{member}' ({Message})";
}
