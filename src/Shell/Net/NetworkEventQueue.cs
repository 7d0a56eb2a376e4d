namespace Fernwhistle.Shell.Net;

/// <summary>
/// The network manager's event queue: network threads add, the main thread drains once per frame.
/// The lock is held only to add or to take the waiting batch, never while handlers run.
/// </summary>
public sealed class NetworkEventQueue : INetworkEventQueue, IDisposable
{
    private readonly object m_lockObject = new();
    private Queue<NetworkEvent> mEvents = new();
    private Queue<NetworkEvent>? spare = new();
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
        lock (m_lockObject)
        {
            if (!closed)
            {
                mEvents.Enqueue(new NetworkEvent(code, buffer));
                return;
            }
        }

        buffer.Close();
    }

    void INetworkEventQueue.AddEvent(int code, ByteBuffer buffer) => Add(code, buffer);

    /// <summary>Appends the events in order under one lock; after <see cref="Close"/> they are dropped.</summary>
    public void AddEvents(ReadOnlySpan<NetworkEvent> batch)
    {
        lock (m_lockObject)
        {
            if (!closed)
            {
                foreach (var networkEvent in batch)
                {
                    mEvents.Enqueue(networkEvent);
                }

                return;
            }
        }

        foreach (var networkEvent in batch)
        {
            networkEvent.Buffer.Close();
        }
    }

    /// <summary>
    /// Hands every event queued before this call to <paramref name="handler"/>, oldest first; events
    /// added meanwhile wait for the next call. When the handler throws, the events not yet handled
    /// stay queued ahead of newer ones and the error propagates.
    /// </summary>
    /// <returns>The number of events handled.</returns>
    public int DrainInto(Action<int, ByteBuffer> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Queue<NetworkEvent> batch;
        lock (m_lockObject)
        {
            if (mEvents.Count == 0)
            {
                return 0;
            }

            // Swap in the spare queue so adders never wait for the handlers.
            batch = mEvents;
            mEvents = spare ?? new Queue<NetworkEvent>();
            spare = null;
        }

        var handled = 0;
        try
        {
            while (batch.TryDequeue(out var next))
            {
                handled++;
                handler(next.Code, next.Buffer);
            }
        }
        finally
        {
            lock (m_lockObject)
            {
                if (batch.Count > 0)
                {
                    foreach (var newer in mEvents)
                    {
                        batch.Enqueue(newer);
                    }

                    mEvents.Clear();
                    (mEvents, batch) = (batch, mEvents);
                }

                spare = batch;
            }
        }

        return handled;
    }

    /// <summary>Drops every queued event and every later one; used when the network manager goes away.</summary>
    public void Close()
    {
        NetworkEvent[] dropped;
        lock (m_lockObject)
        {
            closed = true;
            dropped = mEvents.ToArray();
            mEvents.Clear();
        }

        foreach (var networkEvent in dropped)
        {
            networkEvent.Buffer.Close();
        }
    }

    public void Dispose() => Close();
}
