using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.TestSupport.Programs;

/// <summary>
/// The program in its own process, window and X server, as a player starts it: its output collected
/// line by line, the events it reports read as they come (<see cref="Events"/>), and signals sent to
/// it as a terminal or a session does. Disposing kills it if it still runs.
/// </summary>
public sealed partial class ProgramRun : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly Process process;
    private readonly VirtualDisplay display;
    private readonly StringBuilder log = new();
    private readonly List<(string Text, int Times, TaskCompletionSource Seen)> awaited = [];

    private ProgramRun(Process process, VirtualDisplay display, ProgramEvents events)
    {
        this.process = process;
        this.display = display;
        Events = events;
    }

    /// <summary>What the program reports: dialogs shown and closed, panels opened, the update finished, script errors.</summary>
    public ProgramEvents Events { get; }

    /// <summary>Everything the program has written to its output and error streams so far.</summary>
    public string Log
    {
        get
        {
            lock (log)
            {
                return log.ToString();
            }
        }
    }

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts Fernwhistle.Desktop.dll from the test's output folder with <paramref name="arguments"/>;
    /// tests that wait for game time add <c>--fixed-step</c>, so it passes as fast as frames draw.
    /// </summary>
    public static ProgramRun Start(params string[] arguments) => Start(new Dictionary<string, string>(), arguments);

    /// <summary>As <see cref="Start(string[])"/>, with <paramref name="environment"/> added to the program's environment.</summary>
    public static ProgramRun Start(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(ProgramFile);
        return Launch(start, environment, arguments);
    }

    /// <summary>
    /// As <see cref="Start(string[])"/>, started the way a non-interactive shell starts a background
    /// job (and some CI runners start their commands): with SIGINT and SIGTERM ignored, which the
    /// program inherits.
    /// </summary>
    public static ProgramRun StartWithQuitSignalsIgnored(params string[] arguments)
    {
        // The shell replaces itself with the program, so the process the test signals is the program.
        var start = new ProcessStartInfo("/bin/sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("trap '' INT TERM; exec \"$@\"");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(ProgramFile);
        return Launch(start, new Dictionary<string, string>(), arguments);
    }

    /// <summary>As <see cref="Start(string[])"/>, running the executable at <paramref name="program"/> (the shipped native build).</summary>
    public static ProgramRun StartExecutable(string program, params string[] arguments) =>
        Launch(new ProcessStartInfo(program), new Dictionary<string, string>(), arguments);

    /// <summary>Completes once <paramref name="times"/> lines containing <paramref name="text"/> have been written, earlier lines included.</summary>
    public Task Logged(string text, int times = 1)
    {
        lock (log)
        {
            if (Count(text) >= times)
            {
                return Task.CompletedTask;
            }

            var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            awaited.Add((text, times, seen));
            return seen.Task;
        }
    }

    /// <summary>How many times <paramref name="text"/> occurs in what the program has written so far.</summary>
    public int Count(string text)
    {
        lock (log)
        {
            var all = log.ToString();
            var count = 0;
            for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            {
                count++;
            }

            return count;
        }
    }

    /// <summary>Awaits <paramref name="step"/>; past <paramref name="limit"/> the failure names the step and shows the log and the events.</summary>
    public async Task Within(Task step, CancellationToken limit, string what)
    {
        try
        {
            await step.WaitAsync(limit);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"{what} did not happen in time. {Report()}");
        }
    }

    /// <summary>As <see cref="Within(Task, CancellationToken, string)"/>, giving the event that came.</summary>
    public async Task<ProgramEvent> Within(Task<ProgramEvent> step, CancellationToken limit, string what)
    {
        await Within((Task)step, limit, what);
        return await step;
    }

    /// <summary>
    /// Clicks at <paramref name="point"/> until <paramref name="until"/> completes or the program ends,
    /// again after each <paramref name="patience"/> (a second by default) without an answer, as a player
    /// does until a box answers; <paramref name="tap"/> presses and releases with no pause between, as a
    /// touchpad's tap does.
    /// </summary>
    public Task ClickUntil(Vector2 point, Task until, CancellationToken limit, bool tap = false, TimeSpan? patience = null) =>
        ClickUntil([point], until, limit, tap, patience);

    /// <summary>As <see cref="ClickUntil(Vector2, Task, CancellationToken, bool, TimeSpan?)"/>, clicking each of <paramref name="points"/> in turn.</summary>
    public async Task ClickUntil(Vector2[] points, Task until, CancellationToken limit, bool tap = false, TimeSpan? patience = null)
    {
        var point = points[0];
        try
        {
            for (var turn = 0; !until.IsCompleted && !process.HasExited; turn++)
            {
                point = points[turn % points.Length];
                await XInput.Click(point, tap, limit);
                await Task.WhenAny(until, process.WaitForExitAsync(limit), Task.Delay(patience ?? TimeSpan.FromSeconds(1), limit));
                limit.ThrowIfCancellationRequested();
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"Clicking at {point} got no answer in time. {Report()}");
        }
    }

    public Task WaitForExit(CancellationToken limit) => Within(process.WaitForExitAsync(limit), limit, "The program's exit");

    /// <summary>
    /// Once <paramref name="shown"/> has happened, asks the program to end as a session's logout does,
    /// with SIGTERM (it saves its screenshot after the current frame), and waits for its clean exit.
    /// </summary>
    public async Task StopOnce(Task shown, CancellationToken limit, string what)
    {
        await Within(shown, limit, what);
        Terminate();
        await WaitForExit(limit);
    }

    /// <summary>As <see cref="StopOnce(Task, CancellationToken, string)"/>, once a line containing <paramref name="shown"/> was written.</summary>
    public Task StopOnce(string shown, CancellationToken limit) => StopOnce(Logged(shown), limit, $"The line \"{shown}\"");

    /// <summary>Sends SIGTERM: the program quits after the current frame, saving its screenshot and flushing its files.</summary>
    public void Terminate() => Signal(SigTerm);

    /// <summary>Sends SIGINT, as Ctrl+C in the terminal does: the program quits as on SIGTERM.</summary>
    public void Interrupt() => Signal(SigInt);

    /// <summary>Ends the program at once, as a crash or a pulled plug does: nothing of it runs afterwards.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
        display.Dispose();
        Events.Dispose();
    }

    private static string ProgramFile => Path.Combine(AppContext.BaseDirectory, "Fernwhistle.Desktop.dll");

    private static ProgramRun Launch(ProcessStartInfo start, IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        var display = VirtualDisplay.Start();
        var events = new ProgramEvents(Path.Combine(Path.GetTempPath(), "fernwhistle-events-" + Guid.NewGuid().ToString("N") + ".jsonl"));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        // Software GL would take a thread per core in every program; several programs run at once.
        start.Environment["LP_NUM_THREADS"] = "2";
        start.Environment["DISPLAY"] = display.Name;
        start.Environment[RunEvents.FileVariable] = events.Path;

        // Set in this synchronous call, the value stays with the calling test for its later steps.
        XInput.UseDisplay(display.Name);
        var run = new ProgramRun(Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} could not be started."), display, events);
        run.process.OutputDataReceived += (_, e) => run.Collect(e.Data);
        run.process.ErrorDataReceived += (_, e) => run.Collect(e.Data);
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    private string Report() => $"The program's events:\n{Events}\nIts log:\n{Log}";

    private void Signal(int signal)
    {
        if (!process.HasExited && Kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Signal {signal} could not be sent to the program (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private void Collect(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (log)
        {
            log.AppendLine(line);
            foreach (var (text, times, seen) in awaited)
            {
                if (line.Contains(text, StringComparison.Ordinal) && Count(text) >= times)
                {
                    seen.TrySetResult();
                }
            }
        }
    }
}
