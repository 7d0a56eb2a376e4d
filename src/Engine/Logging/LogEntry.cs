namespace Fernwhistle.Engine.Logging;

/// <summary>One line of the engine log, as listeners of <see cref="Log.MessageLogged"/> receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string StackTrace);
