using System.Runtime;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// Large buffers for bursts of file work: the receive chunks of one client's transfers, the chunks
/// files are hashed through. An update's eight slots reuse the same few chunks for thousands of files;
/// once none has been used for a moment they are let go. The shared array pool kept a chunk per
/// thread that ever received, two dozen of them (3 MiB), for the rest of the run, although the update
/// is over within its first minute.
/// </summary>
internal sealed class ChunkPool : IDisposable
{
    private static readonly TimeSpan IdleRelease = TimeSpan.FromSeconds(2);

    // A script that hashes a file every few seconds lets its chunk go as often; it is not worth a full
    // collection each time, only the first burst's (the update's) and then one a minute at most.
    private static readonly TimeSpan LeastBetweenCollections = TimeSpan.FromMinutes(1);

    private readonly int chunkSize;
    private readonly Stack<byte[]> spare = new();
    private readonly TimeProvider clock;
    private readonly ITimer release;
    private int lent;
    private DateTimeOffset? lastCollection;

    public ChunkPool(int chunkSize, TimeProvider clock)
    {
        this.chunkSize = chunkSize;
        this.clock = clock;
        release = clock.CreateTimer(_ => ReleaseIfIdle(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Chunks kept for the next transfer.</summary>
    public int SpareCount
    {
        get
        {
            lock (spare)
            {
                return spare.Count;
            }
        }
    }

    public byte[] Rent()
    {
        lock (spare)
        {
            lent++;
            return spare.TryPop(out var chunk) ? chunk : GC.AllocateUninitializedArray<byte>(chunkSize);
        }
    }

    public void Return(byte[] chunk)
    {
        lock (spare)
        {
            spare.Push(chunk);
            if (--lent == 0)
            {
                release.Change(IdleRelease, Timeout.InfiniteTimeSpan);
            }
        }
    }

    public void Dispose()
    {
        release.Dispose();
        lock (spare)
        {
            spare.Clear();
        }
    }

    private void ReleaseIfIdle()
    {
        lock (spare)
        {
            // Work that began meanwhile keeps them; its end starts the wait again.
            if (lent > 0 || spare.Count == 0)
            {
                return;
            }

            spare.Clear();
            var now = clock.GetUtcNow();
            if (now - lastCollection < LeastBetweenCollections)
            {
                return;
            }

            lastCollection = now;
        }

        // The chunks are large objects, which only a full collection frees, and a game at rest may
        // not run one for the rest of the session: collect now. The large objects are not moved by
        // default, so the chunks' room would stay as holes before the clips and buffers made after
        // them: compacting them once gives the room back.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
    }
}
