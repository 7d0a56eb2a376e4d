namespace Fernwhistle.Lua.Libraries.Common;

/// <summary>
/// The error value on top of the stack is to be raised as it stands: an error from a script's metamethod passed
/// on, or the machine's own message for a value that cannot be indexed, which carries no position.
/// </summary>
internal sealed class LuaErrorOnStackException : Exception
{
    public LuaErrorOnStackException()
        : base("a Lua error value waits on the stack")
    {
    }
}
