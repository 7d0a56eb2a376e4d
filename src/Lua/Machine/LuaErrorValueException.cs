namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A script function called by a host function raised an error: the host call fails with that same value
/// (a table stays a table, a message keeps its position), not with a message of its own.
/// </summary>
internal sealed class LuaErrorValueException(int index) : Exception("a script function called by the host raised an error")
{
    /// <summary>Where the error value sits on the calling state's stack.</summary>
    public int Index { get; } = index;
}
