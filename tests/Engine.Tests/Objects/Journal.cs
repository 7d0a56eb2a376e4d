namespace Fernwhistle.Engine.Tests.Objects;

/// <summary>What the recording components saw, in order; one per test thread, as hooks run synchronously.</summary>
internal static class Journal
{
    [ThreadStatic] private static List<string>? entries;

    public static List<string> Start() => entries = [];

    public static void Add(string entry) => entries?.Add(entry);
}

/// <summary>Writes each lifecycle hook it gets to the journal as "name.hook".</summary>
internal class Recorder : Engine.Objects.Component
{
    protected internal override void OnCreate() => Journal.Add($"{Name}.create");

    protected internal override void OnEnable() => Journal.Add($"{Name}.enable");

    protected internal override void OnStart() => Journal.Add($"{Name}.start");

    protected internal override void OnUpdate() => Journal.Add($"{Name}.update");

    protected internal override void OnLateUpdate() => Journal.Add($"{Name}.late");

    protected internal override void OnDisable() => Journal.Add($"{Name}.disable");

    protected internal override void OnDestroy() => Journal.Add($"{Name}.destroy");
}

/// <summary>Collects log entries whose text contains a marker, so tests running in parallel do not see each other's.</summary>
internal sealed class LogCapture : IDisposable
{
    // The test's run, or a new one that a world made later joins.
    private readonly Engine.Running.RunContext run = Engine.Running.RunContext.Current ?? new Engine.Running.RunContext();
    private readonly string marker;
    private readonly List<Engine.Logging.LogEntry> entries = [];

    public LogCapture(string marker)
    {
        this.marker = marker;
        run.MessageLogged += OnLogged;
    }

    public IReadOnlyList<Engine.Logging.LogEntry> Entries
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

    private void OnLogged(Engine.Logging.LogEntry entry)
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
