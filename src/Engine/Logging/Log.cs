using System.Diagnostics;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Logging;

/// <summary>
/// The engine log: every subsystem writes here, listeners (log capture, tests) subscribe to
/// <see cref="MessageLogged"/>, and each entry is echoed to the console with its level. Listeners
/// belong to the current run and hear only what is written inside it.
/// </summary>
public static class Log
{
    [ThreadStatic] private static bool dispatching;
    private static readonly object ConsoleLock = new();

    /// <summary>Raised for every entry written inside the current run, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged
    {
        add => RunContext.Require(nameof(Log)).MessageLogged += value;
        remove
        {
            if (RunContext.Current is { } run)
            {
                run.MessageLogged -= value;
            }
        }
    }

    /// <summary>Whether entries are echoed to the console (on by default; tests may turn it off).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Message(string text) => Write(LogLevel.Message, text, CallerStack());

    public static void Warning(string text) => Write(LogLevel.Warning, text, CallerStack());

    public static void Error(string text) => Write(LogLevel.Error, text, CallerStack());

    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, text, exception.ToString());
    }

    public static void Assert(bool condition, string text)
    {
        if (!condition)
        {
            Write(LogLevel.Assert, "Assertion failed: " + text, CallerStack());
        }
    }

    private static string CallerStack() => new StackTrace(2, false).ToString();

    private static void Write(LogLevel level, string text, string stackTrace)
    {
        var entry = new LogEntry(level, text, stackTrace);
        if (EchoToConsole)
        {
            lock (ConsoleLock)
            {
                var writer = level == LogLevel.Message ? Console.Out : Console.Error;
                writer.WriteLine($"[{level}] {text}");
                if (level is LogLevel.Exception)
                {
                    writer.WriteLine(stackTrace);
                }
            }
        }

        // A listener that logs (or throws and gets logged) must not re-enter the event endlessly:
        // entries written while this thread is already dispatching reach the console only.
        if (dispatching)
        {
            return;
        }

        var handlers = RunContext.Current?.LogListeners;
        if (handlers is null)
        {
            return;
        }

        dispatching = true;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<LogEntry>)handler).Invoke(entry);
                }
                catch (Exception listenerFailure)
                {
                    lock (ConsoleLock)
                    {
                        Console.Error.WriteLine($"[Error] log listener failed: {listenerFailure.Message}");
                    }
                }
            }
        }
        finally
        {
            dispatching = false;
        }
    }
}
