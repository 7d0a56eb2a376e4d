using Fernwhistle.Engine.Logging;

namespace Fernwhistle.TestSupport;

/// <summary>
/// Collects the log entries written while it is alive, from any thread; with a marker only those
/// whose text contains it, so tests running side by side do not see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly string? marker;
    private readonly List<LogEntry> entries = [];

    public LogCapture(string? marker = null)
    {
        this.marker = marker;
        Log.MessageLogged += Add;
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

    public void Dispose() => Log.MessageLogged -= Add;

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
