namespace Fernwhistle.Shell.Net;

/// <summary>
/// The received-message buffers of one event queue, reused once nothing can reach them. The draining
/// thread rents. A buffer comes back when the last holder lets go of it (the dispatcher after the
/// handler, or the script machine collecting its last userdata): during a drain on the draining
/// thread straight into the free list, from anywhere else onto a lock-free stack that the next rent
/// takes in one exchange. So a steady flow on one thread costs no atomic operation a message.
/// </summary>
internal sealed class ReceivedBufferPool
{
    // Enough for the buffers a script machine holds between two of its collections (each costs about
    // its array and a hundred bytes); more go to the GC.
    private const int MostKeptBytes = 8 * 1024 * 1024;
    private const int BufferOverhead = 96;

    // A buffer that held a very large message gives its array up rather than pinning it in the pool.
    private const int LargestKeptBytes = 16 * 1024;

    private ByteBuffer? free;
    private long freeBytes;
    private ByteBuffer? returned;
    private int drainingThread;

    /// <summary>The thread now draining into this pool, 0 when none; only the queue's lock changes it.</summary>
    public int DrainingThread
    {
        get => Volatile.Read(ref drainingThread);
        set => Volatile.Write(ref drainingThread, value);
    }

    /// <summary>A buffer holding a copy of <paramref name="message"/> (its id, then its body), positioned after the id. Draining thread only.</summary>
    public ByteBuffer Rent(ReadOnlySpan<byte> message)
    {
        var buffer = free ?? TakeReturned();
        if (buffer is null)
        {
            buffer = ByteBuffer.Pooled(this);
        }
        else
        {
            free = buffer.NextFree;
            buffer.NextFree = null;
            freeBytes -= Cost(buffer);
        }

        buffer.Refill(message, Environment.CurrentManagedThreadId);
        return buffer;
    }

    /// <summary>Takes back a buffer nothing can reach any more.</summary>
    public void Return(ByteBuffer buffer)
    {
        buffer.Recycle(LargestKeptBytes);
        if (Environment.CurrentManagedThreadId == DrainingThread)
        {
            Keep(buffer);
            return;
        }

        var head = Volatile.Read(ref returned);
        while (true)
        {
            buffer.NextFree = head;
            var seen = Interlocked.CompareExchange(ref returned, buffer, head);
            if (ReferenceEquals(seen, head))
            {
                return;
            }

            head = seen;
        }
    }

    // Moves what came back from other threads into the free list.
    private ByteBuffer? TakeReturned()
    {
        var chain = Volatile.Read(ref returned) is null ? null : Interlocked.Exchange(ref returned, null);
        while (chain is not null)
        {
            var next = chain.NextFree;
            Keep(chain);
            chain = next;
        }

        return free;
    }

    private static long Cost(ByteBuffer buffer) => BufferOverhead + buffer.Capacity;

    private void Keep(ByteBuffer buffer)
    {
        var cost = Cost(buffer);
        if (freeBytes + cost <= MostKeptBytes)
        {
            buffer.NextFree = free;
            free = buffer;
            freeBytes += cost;
        }
        else
        {
            buffer.NextFree = null;
        }
    }
}
