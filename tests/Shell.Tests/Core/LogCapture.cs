using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.Tests.Core;

/// <summary>Collects the log entries written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];

    public LogCapture() => Log.MessageLogged += Add;

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Warnings => entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    public void Dispose() => Log.MessageLogged -= Add;

    private void Add(LogEntry entry) => entries.Add(entry);
}
