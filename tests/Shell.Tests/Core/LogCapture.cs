using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Tests.Core;

/// <summary>Collects the log entries written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    // The test's run, or a new one that a world made later joins.
    private readonly RunContext run = RunContext.Current ?? new RunContext();
    private readonly List<LogEntry> entries = [];

    public LogCapture() => run.MessageLogged += Add;

    public IReadOnlyList<LogEntry> Entries => entries;

    public IEnumerable<string> Warnings => entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    public void Dispose() => run.MessageLogged -= Add;

    private void Add(LogEntry entry) => entries.Add(entry);
}
