using Fernwhistle.Engine.Logging;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Writes what the Lua machine logs into the engine log, where the program's listeners hear it.</summary>
internal sealed class EngineLuaLog : ILuaLog
{
    public static EngineLuaLog Instance { get; } = new();

    public void Message(string text) => Log.Message(text);

    public void Error(string text) => Log.Error(text);

    public void Exception(Exception exception, string context) => Log.Exception(exception, context);
}
