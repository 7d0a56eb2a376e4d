namespace Fernwhistle.TestSupport.Programs;

/// <summary>
/// The events a program under test appends to its events file, read as they come (the file is
/// polled), with waits for the ones a test expects. Disposing stops the reading.
/// </summary>
public sealed class ProgramEvents : IDisposable
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(20);

    private readonly List<ProgramEvent> seen = [];
    private readonly List<(Func<ProgramEvent, bool> Match, int Times, TaskCompletionSource<ProgramEvent> Done)> awaited = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task reading;

    public ProgramEvents(string path)
    {
        Path = path;
        reading = Task.Run(() => Read(stop.Token));
    }

    /// <summary>The file the program writes; give it the program as the events variable.</summary>
    public string Path { get; }

    /// <summary>Every event so far, one a line, for failure messages.</summary>
    public override string ToString()
    {
        lock (seen)
        {
            return string.Join('\n', seen);
        }
    }

    public int Count(Func<ProgramEvent, bool> match)
    {
        lock (seen)
        {
            return seen.Count(match);
        }
    }

    /// <summary>Completes with the <paramref name="times"/>-th event that <paramref name="match"/> accepts, earlier ones included.</summary>
    public Task<ProgramEvent> WaitFor(Func<ProgramEvent, bool> match, int times = 1)
    {
        lock (seen)
        {
            var matching = seen.Where(match).Skip(times - 1).FirstOrDefault();
            if (matching is not null)
            {
                return Task.FromResult(matching);
            }

            var done = new TaskCompletionSource<ProgramEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
            awaited.Add((match, times, done));
            return done.Task;
        }
    }

    /// <summary>The <paramref name="times"/>-th showing of the dialog named <paramref name="dialog"/>.</summary>
    public Task<ProgramEvent> Shown(string dialog, int times = 1) => WaitFor(e => e.Is(ProgramEvent.DialogShown, dialog), times);

    /// <summary>The first showing of a dialog whose texts or buttons contain <paramref name="text"/>.</summary>
    public Task<ProgramEvent> ShownSaying(string text, int times = 1) => WaitFor(e => e.Is(ProgramEvent.DialogShown) && e.Says(text), times);

    /// <summary>The next showing of the dialog, counted from now: ask for it before the click that shows it.</summary>
    public Task<ProgramEvent> NextShown(string dialog) => Shown(dialog, Count(e => e.Is(ProgramEvent.DialogShown, dialog)) + 1);

    /// <summary>The next closing of the dialog, counted from now: ask for it before the click that closes it.</summary>
    public Task<ProgramEvent> NextClosed(string dialog) => Closed(dialog, Count(e => e.Is(ProgramEvent.DialogClosed, dialog)) + 1);

    public Task<ProgramEvent> Closed(string dialog, int times = 1) => WaitFor(e => e.Is(ProgramEvent.DialogClosed, dialog), times);

    public Task<ProgramEvent> PanelOpened(string panel) => WaitFor(e => e.Is(ProgramEvent.PanelOpened, panel));

    public Task<ProgramEvent> ScriptsStarted(int times = 1) => WaitFor(e => e.Is(ProgramEvent.ScriptsStarted), times);

    public Task<ProgramEvent> UpdateFinished() => WaitFor(e => e.Is(ProgramEvent.UpdateFinished));

    /// <summary>Completes once the program's game time has run <paramref name="seconds"/> whole seconds past its time now.</summary>
    public Task<ProgramEvent> GameTimePassed(int seconds)
    {
        var now = Count(e => e.Is(ProgramEvent.GameTime));
        return WaitFor(e => e.Is(ProgramEvent.GameTime), now + seconds);
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            reading.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The reading ends with the cancel.
        }

        stop.Dispose();
        File.Delete(Path);
    }

    private async Task Read(CancellationToken cancel)
    {
        using var file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        var partial = "";
        while (!cancel.IsCancellationRequested)
        {
            var more = await reader.ReadToEndAsync(cancel);
            if (more.Length == 0)
            {
                await Task.Delay(PollInterval, cancel);
                continue;
            }

            // A line the program is still writing waits for its end.
            var lines = (partial + more).Split('\n');
            partial = lines[^1];
            foreach (var line in lines[..^1].Where(l => l.Length > 0))
            {
                Add(ProgramEvent.Parse(line));
            }
        }
    }

    private void Add(ProgramEvent happened)
    {
        lock (seen)
        {
            seen.Add(happened);
            foreach (var (match, times, done) in awaited)
            {
                if (match(happened) && seen.Count(match) >= times)
                {
                    done.TrySetResult(happened);
                }
            }
        }
    }
}
