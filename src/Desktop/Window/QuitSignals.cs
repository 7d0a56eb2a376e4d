using System.Runtime.InteropServices;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// SIGTERM (a session logging out, <c>kill</c>) and SIGINT (Ctrl+C in the terminal) close the
/// program as a confirmed close of its window does, without asking anyone: the frame loop ends,
/// destruction hooks run, files are flushed and the servers stop. Should that not finish within <see cref="Grace"/>, the
/// process ends without it, so a stuck close never outlives the player's wish to quit. A second signal
/// asks for an end at once: the close skips its last frame, and the process ends as soon as the
/// destruction hooks have run (<see cref="GameClosed"/>), or after <see cref="UrgentGrace"/> without
/// them; either way only once the preferences or save write under way is done (<see cref="PlayerFileWrites"/>).
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long a close started by a signal may take before the process is ended without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2.5);

    /// <summary>How long the destruction hooks may still take after a second signal.</summary>
    public static readonly TimeSpan UrgentGrace = TimeSpan.FromSeconds(1);

    // A write of a few kilobytes; longer means the disk stopped answering, and the process ends all the same.
    private static readonly TimeSpan WritePatience = TimeSpan.FromSeconds(1);

    private readonly PosixSignalRegistration[] registrations;
    private Action? quit;
    private Action? quitAtOnce;
    private int received;
    private int gameClosed;
    private Timer? deadline;
    private Timer? urgentDeadline;
    private PosixSignal urgentSignal;

    private QuitSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>Starts listening; signals that come before <see cref="OnQuit"/> is set are kept for it.</summary>
    public static QuitSignals Listen() => new();

    /// <summary>What a signal asks for: the frame loop's quit. Called at once when a signal already came.</summary>
    /// <param name="requestQuitAtOnce">What a second signal asks for besides: the frame loop's end without another frame.</param>
    public void OnQuit(Action requestQuit, Action requestQuitAtOnce)
    {
        Volatile.Write(ref quitAtOnce, requestQuitAtOnce);
        Volatile.Write(ref quit, requestQuit);
        var signals = Volatile.Read(ref received);
        if (signals > 0)
        {
            requestQuit();
        }

        if (signals > 1)
        {
            requestQuitAtOnce();
        }
    }

    /// <summary>The destruction hooks have run: after a second signal the process ends now, without the rest of the close.</summary>
    public void GameClosed()
    {
        // A full fence each side: a second signal handled meanwhile sees the hooks done, or this sees the signal.
        Interlocked.Exchange(ref gameClosed, 1);
        if (Volatile.Read(ref received) > 1)
        {
            EndNow(urgentSignal, "its destruction hooks ran");
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        deadline?.Dispose();
        urgentDeadline?.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var count = Interlocked.Increment(ref received);
        if (count == 2)
        {
            // Not the signal's default action, which ends the process wherever it is: in the middle of a
            // preferences write (a temporary file left) or before the close hooks stored their values.
            urgentSignal = context.Signal;
            Log.Message($"{context.Signal} received again: the program ends at once.");

            // The hooks may have run already, before this signal came: the servers' stop and the rest of the
            // close are then what the second signal skips.
            if (Volatile.Read(ref gameClosed) == 1)
            {
                EndNow(urgentSignal, "its destruction hooks had run");
            }

            urgentDeadline = new Timer(_ => EndNow(urgentSignal, $"{UrgentGrace.TotalSeconds} s passed"), null, UrgentGrace, Timeout.InfiniteTimeSpan);
            Volatile.Read(ref quitAtOnce)?.Invoke();
        }

        if (count > 1)
        {
            return;
        }

        Log.Message($"{context.Signal} received: the program closes.");
        deadline = new Timer(_ => GiveUp(context.Signal), null, Grace, Timeout.InfiniteTimeSpan);
        Volatile.Read(ref quit)?.Invoke();
    }

    private static void EndNow(PosixSignal signal, string why)
    {
        if (!PlayerFileWrites.HoldForExit(WritePatience))
        {
            Log.Error($"A preferences or save write did not end within {WritePatience.TotalSeconds} s; the program ends without it.");
        }

        Log.Message($"The program ends on the second {signal} ({why}).");
        Environment.Exit(ExitCodeOf(signal));
    }

    // As a shell reports a process ended by the signal: 128 plus its number.
    private static int ExitCodeOf(PosixSignal signal) => 128 + (signal == PosixSignal.SIGINT ? 2 : 15);

    private static void GiveUp(PosixSignal signal)
    {
        Log.Error($"The program did not close within {Grace.TotalSeconds} s of {signal}; it ends without finishing its close.");
        Environment.Exit(1);
    }
}
