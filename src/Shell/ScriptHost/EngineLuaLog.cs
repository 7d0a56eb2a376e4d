using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Writes what the Lua machine logs into the engine log, where the program's listeners hear it, and
/// reports the machine's errors among the run's events.
/// </summary>
internal sealed class EngineLuaLog(RunEvents events) : ILuaLog
{
    public void Message(string text) => Log.Message(text);

    public void Error(string text)
    {
        Log.Error(text);
        events.ScriptError(text);
    }

    public void Exception(Exception exception, string context)
    {
        Log.Exception(exception, context);
        events.ScriptError($"{context}: {exception.Message}");
    }
}
