namespace Fernwhistle.Shell.Net;

/// <summary>
/// The network manager's event queue: network threads add, the main thread drains once per frame.
/// The lock is held only to add or to swap the waiting batch for an empty one, never while handlers
/// run. Received messages wait as bytes in blocks of the queue and are handed out in buffers of the
/// queue's pool, which come back once released by the dispatcher and no longer held by scripts, so a
/// steady flow allocates nothing per frame.
/// </summary>
/// <param name="arrived">Called on the adding thread after each add, so a sleeping frame loop wakes for the event.</param>
public sealed class NetworkEventQueue(Action? arrived = null) : INetworkEventQueue, IDisposable
{
    private readonly object m_lockObject = new();
    private QueuedEvents mEvents = new();
    private QueuedEvents? spare = new();
    private readonly ReceivedBufferPool pool = new();
    private bool closed;

    /// <summary>Number of events waiting for the next drain.</summary>
    public int Count
    {
        get
        {
            lock (m_lockObject)
            {
                return mEvents.Count;
            }
        }
    }

    /// <summary>Appends an event; after <see cref="Close"/> the event is dropped.</summary>
    public void Add(int code, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        bool added;
        lock (m_lockObject)
        {
            added = !closed;
            if (added)
            {
                mEvents.Add(code, buffer);
            }
        }

        if (!added)
        {
            buffer.Close();
            return;
        }

        arrived?.Invoke();
    }

    void INetworkEventQueue.AddEvent(int code, ByteBuffer buffer) => Add(code, buffer);

    /// <summary>Appends the messages of one read in order under one lock; after <see cref="Close"/> they are dropped.</summary>
    public void AddFrames(ReceivedFrames frames)
    {
        bool added;
        lock (m_lockObject)
        {
            added = !closed;
            if (added)
            {
                mEvents.Add(frames);
            }
        }

        if (added)
        {
            arrived?.Invoke();
        }
    }

    /// <summary>
    /// Hands every event queued before this call to <paramref name="handler"/>, oldest first; events
    /// added meanwhile wait for the next call. When the handler throws, the events not yet handled
    /// stay queued ahead of newer ones and the error propagates. A received message comes in a pooled
    /// buffer: the handler keeps it readable as long as it likes, and calls <see cref="ByteBuffer.Release"/>
    /// once nothing of the host will read it again, so the buffer can serve a later message. A drain
    /// that overlaps one on another thread gets buffers of its own instead.
    /// </summary>
    /// <returns>The number of events handled.</returns>
    public int DrainInto(Action<int, ByteBuffer> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        QueuedEvents batch;
        var thread = Environment.CurrentManagedThreadId;
        int outerDrain;
        lock (m_lockObject)
        {
            if (mEvents.Count == 0)
            {
                return 0;
            }

            // Swap in the spare batch so adders never wait for the handlers.
            batch = mEvents;
            mEvents = spare ?? new QueuedEvents();
            spare = null;

            // A drain on another thread at the same time gets buffers of its own, outside the pool.
            outerDrain = pool.DrainingThread;
            if (outerDrain == 0)
            {
                pool.DrainingThread = thread;
            }
        }

        try
        {
            return batch.HandOut(handler, outerDrain is 0 || outerDrain == thread ? pool : null);
        }
        finally
        {
            Return(batch, outerDrain);
        }
    }

    /// <summary>Drops every queued event and every later one; used when the network manager goes away.</summary>
    public void Close()
    {
        lock (m_lockObject)
        {
            closed = true;
            mEvents.Drop();
        }
    }

    public void Dispose() => Close();

    private void Return(QueuedEvents batch, int outerDrain)
    {
        if (batch.Count == 0)
        {
            batch.Reset();
        }

        lock (m_lockObject)
        {
            if (outerDrain == 0)
            {
                pool.DrainingThread = 0;
            }

            if (batch.Count > 0)
            {
                // A handler failed: what it left goes back ahead of the events that came meanwhile.
                batch.Append(mEvents);
                mEvents.Reset();
                (mEvents, batch) = (batch, mEvents);
                if (closed)
                {
                    mEvents.Drop();
                }
            }

            spare = batch;
        }
    }
}
