namespace Fernwhistle.Lua.Machine;

/// <summary>Misuse of the binding layer (released handle, disposed machine, unregistered delegate kind).</summary>
public class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }
}
