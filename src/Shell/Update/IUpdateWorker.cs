using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// Runs an update's slow work off the main thread: the MD5 check of a manifest and the downloads.
/// Results reach the receiver on the main thread.
/// </summary>
public interface IUpdateWorker
{
    /// <summary>Queues <paramref name="request"/>; every result from now on goes to <paramref name="receiver"/>.</summary>
    void AddEvent(ThreadEvent request, Action<NotiData> receiver);

    /// <summary>Queues <paramref name="requests"/> in their order; every result from now on goes to <paramref name="receiver"/>.</summary>
    void AddEvents(IReadOnlyList<ThreadEvent> requests, Action<NotiData> receiver)
    {
        foreach (var request in requests)
        {
            AddEvent(request, receiver);
        }
    }

    /// <summary>Drops the downloads still waiting and cancels the ones under way with their retries; returns the local paths of the dropped ones.</summary>
    HashSet<string> StopDownloads();
}
