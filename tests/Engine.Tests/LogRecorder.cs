using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.Tests;

/// <summary>Collects the log entries that mention a marker, so parallel tests do not see each other's lines.</summary>
internal sealed class LogRecorder : IDisposable
{
    // The test's run, or a new one that a world made later joins.
    private readonly Engine.Running.RunContext run = Engine.Running.RunContext.Current ?? new Engine.Running.RunContext();
    private readonly string marker;
    private readonly List<LogEntry> entries = [];

    public LogRecorder(string marker)
    {
        this.marker = marker;
        run.MessageLogged += OnLogged;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    public void Dispose() => run.MessageLogged -= OnLogged;

    private void OnLogged(LogEntry entry)
    {
        if (entry.Text.Contains(marker, StringComparison.Ordinal))
        {
            lock (entries)
            {
                entries.Add(entry);
            }
        }
    }
}
