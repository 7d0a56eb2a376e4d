namespace Fernwhistle.Shell.Update;

/// <summary>
/// Wakes the update worker: a signal that stays set until one wait takes it. Built on a monitor, so it
/// needs no disposing and may still be set by a transfer thread after its manager is gone.
/// </summary>
internal sealed class WorkerSignal
{
    private readonly object gate = new();
    private bool set;

    public void Set()
    {
        lock (gate)
        {
            set = true;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Waits until the signal is set or the time-out passes, and takes the signal.</summary>
    public void Wait(TimeSpan timeout)
    {
        lock (gate)
        {
            if (!set)
            {
                Monitor.Wait(gate, timeout);
            }

            set = false;
        }
    }
}
