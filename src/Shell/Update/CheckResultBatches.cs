using System.Diagnostics;
using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// Carries the results of an MD5 check, one per manifest line, from the worker to the main thread in
/// batches, with only a few batches on their way at once. Posted one by one, the results of a manifest
/// of millions of lines piled up in the frame queue faster than the frames took them.
/// </summary>
/// <param name="post">Runs work on the main thread at its next frame.</param>
internal sealed class CheckResultBatches(Action<Action> post, Action<NotiData> receive, CancellationToken stop)
{
    private const int BatchSize = 4096;
    private const int MaxBatchesOnTheirWay = 8;
    private static readonly TimeSpan MaxHeld = TimeSpan.FromMilliseconds(50);

    // A monitor needs no disposing, and a batch may be taken after the check has ended.
    private readonly object gate = new();
    private int onTheirWay;
    private List<NotiData> batch = new(BatchSize);
    private long batchStarted;

    /// <summary>Adds a result; a full batch, or one held for long enough that the progress shown would lag, goes on its way.</summary>
    public void Add(NotiData result)
    {
        if (batch.Count == 0)
        {
            batchStarted = Stopwatch.GetTimestamp();
        }

        batch.Add(result);
        if (batch.Count >= BatchSize || Stopwatch.GetElapsedTime(batchStarted) > MaxHeld)
        {
            Send();
        }
    }

    /// <summary>Sends what is gathered, waiting while the main thread has not yet taken the batches already sent.</summary>
    public void Send()
    {
        if (batch.Count == 0)
        {
            return;
        }

        lock (gate)
        {
            while (onTheirWay >= MaxBatchesOnTheirWay)
            {
                if (stop.IsCancellationRequested)
                {
                    // Stopping: nobody waits for these results any more.
                    return;
                }

                Monitor.Wait(gate, MaxHeld);
            }

            onTheirWay++;
        }

        var sent = batch;
        batch = new List<NotiData>(BatchSize);
        post(() =>
        {
            try
            {
                foreach (var result in sent)
                {
                    receive(result);
                }
            }
            finally
            {
                lock (gate)
                {
                    onTheirWay--;
                    Monitor.Pulse(gate);
                }
            }
        });
    }
}
