namespace Fernwhistle.Engine.Logging;

/// <summary>Severity of an engine log entry.</summary>
public enum LogLevel
{
    Message,
    Warning,
    Error,
    Exception,
    Assert,
}
