using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Files;

/// <summary>A script named a file outside what <see cref="ScriptFileAccess"/> lets it reach; the message names the path and the rule.</summary>
public sealed class ScriptFileRefusedException : LuaException
{
    public ScriptFileRefusedException(string message)
        : base(message)
    {
    }
}
