using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.Services.Logging;

/// <summary>The kind of a log message as log capture and the scripts see it; the name is its text form.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>The engine's levels in the kinds of <see cref="LogType"/>.</summary>
public static class LogTypes
{
    public static LogType Of(LogLevel level) => level switch
    {
        LogLevel.Error => LogType.Error,
        LogLevel.Assert => LogType.Assert,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };
}
