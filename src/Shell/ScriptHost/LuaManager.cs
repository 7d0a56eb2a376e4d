using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Hosts the Lua virtual machine; registered as "LuaManager".</summary>
public sealed class LuaManager : Manager
{
}
