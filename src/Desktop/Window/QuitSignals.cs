using System.Runtime.InteropServices;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// SIGTERM (a session logging out, <c>kill</c>) and SIGINT (Ctrl+C in the terminal) close the
/// program as a confirmed close of its window does, without asking anyone: the frame loop ends,
/// destruction hooks run, files are flushed and the servers stop. Should that not finish within <see cref="Grace"/>, or a second
/// signal come, the process ends at once, so a stuck close never outlives the player's wish to quit.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long a close started by a signal may take before the process is ended without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2.5);

    private readonly PosixSignalRegistration[] registrations;
    private Action? quit;
    private int received;
    private Timer? deadline;

    private QuitSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>Starts listening; signals that come before <see cref="OnQuit"/> is set are kept for it.</summary>
    public static QuitSignals Listen() => new();

    /// <summary>What a signal asks for: the frame loop's quit. Called at once when a signal already came.</summary>
    public void OnQuit(Action requestQuit)
    {
        Volatile.Write(ref quit, requestQuit);
        if (Volatile.Read(ref received) > 0)
        {
            requestQuit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        deadline?.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        // A second signal keeps its default action: the process ends now.
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }

        context.Cancel = true;
        Log.Message($"{context.Signal} received: the program closes.");
        deadline = new Timer(_ => GiveUp(context.Signal), null, Grace, Timeout.InfiniteTimeSpan);
        Volatile.Read(ref quit)?.Invoke();
    }

    private static void GiveUp(PosixSignal signal)
    {
        Log.Error($"The program did not close within {Grace.TotalSeconds} s of {signal}; it ends without finishing its close.");
        Environment.Exit(1);
    }
}
