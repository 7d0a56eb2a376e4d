using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.TestSupport;

/// <summary>
/// Collects the log entries of the test's run written while it is alive, from any of the run's
/// threads; with a marker only those whose text contains it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    // The test's run, or a new one that a world made later joins.
    private readonly RunContext run = RunContext.Current ?? new RunContext();
    private readonly string? marker;
    private readonly List<LogEntry> entries = [];

    public LogCapture(string? marker = null)
    {
        this.marker = marker;
        run.MessageLogged += Add;
    }

    /// <summary>A copy of the entries so far.</summary>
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

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    public void Dispose() => run.MessageLogged -= Add;

    private void Add(LogEntry entry)
    {
        if (marker is null || entry.Text.Contains(marker, StringComparison.Ordinal))
        {
            lock (entries)
            {
                entries.Add(entry);
            }
        }
    }
}
