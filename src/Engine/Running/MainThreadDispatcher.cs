using System.Collections.Concurrent;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// Work posted from any thread (downloads, sockets, SDK callbacks) to run on the main thread at the
/// start of the next frame, in posting order. Work posted while the queue runs waits for the next frame.
/// Posting wakes the frame loop, so work posted to an idle window runs at once.
/// </summary>
public sealed class MainThreadDispatcher(FrameDemand frames)
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work)
    {
        queue.Enqueue(work);
        frames.Wake();
    }

    internal void RunPending()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Work posted to the main thread");
            }
        }
    }
}
