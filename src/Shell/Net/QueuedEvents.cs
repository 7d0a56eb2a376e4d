using System.Numerics;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// One side of the network event queue: events in arrival order. Received messages are copied into
/// blocks of this batch as they arrive and, when handed out, into pooled buffers of their own, so the
/// blocks, the event list and the buffers are all reused drain after drain.
/// Not thread-safe: the queue's lock guards the batch that receives, the draining thread owns the other.
/// </summary>
internal sealed class QueuedEvents
{
    private const int InitialEvents = 256;

    // Blocks grow from the size of the previous drain's messages up to a size below the large object
    // threshold, so a slow flow does not take a large block per drain and blocks are collected with
    // the young buffers over them.
    private const int SmallestBlock = 256;
    private const int LargestBlock = 64 * 1024;

    // An event list that a burst left more than 16 times larger than a drain needed is given back, so
    // one burst does not hold its memory for good while a steady flow keeps its list.
    private const int ShrinkFactor = 16;
    private const int KeptEvents = 1 << 16;

    private const int GivenBuffer = -1;

    private readonly List<byte[]> blocks = [];
    private readonly List<ByteBuffer> buffers = [];
    private Entry[] entries = new Entry[InitialEvents];
    private int count;
    private int head;
    private int current = -1;
    private int blockUsed;
    private int nextBlock = SmallestBlock;
    private int bytesAdded;
    private int highWater;

    /// <summary>Events not yet taken.</summary>
    public int Count => count - head;

    /// <summary>Appends an event that came with its buffer.</summary>
    public void Add(int code, ByteBuffer buffer)
    {
        Reserve(1);
        entries[count++] = new Entry(code, GivenBuffer, buffers.Count, 0);
        buffers.Add(buffer);
    }

    /// <summary>Appends the messages, copying their bytes into this batch's blocks.</summary>
    public void Add(ReceivedFrames frames)
    {
        var messages = frames.Messages;
        Reserve(messages.Length);
        var source = frames.Bytes;
        bytesAdded += source.Length;
        if (current >= 0 && blockUsed + source.Length <= blocks[current].Length)
        {
            // Common case: the whole read fits the current block.
            source.CopyTo(blocks[current].AsSpan(blockUsed));
            AddEntries(messages, current, blockUsed);
            blockUsed += source.Length;
            return;
        }

        // Runs of messages that fit a block are copied at once; a message that does not fit starts a
        // new block, so a block wastes less than one message.
        var runStart = 0;
        var runEnd = 0;
        foreach (var message in messages)
        {
            var messageEnd = message.Offset + message.Length;
            if (current < 0 || blockUsed + (messageEnd - runStart) > blocks[current].Length)
            {
                CopyRun(source[runStart..runEnd]);
                NextBlock(message.Length, source.Length - message.Offset);
                runStart = message.Offset;
            }

            entries[count++] = new Entry(message.Code, current, blockUsed + message.Offset - runStart, message.Length);
            runEnd = messageEnd;
        }

        CopyRun(source[runStart..runEnd]);
    }

    /// <summary>Appends the events of <paramref name="newer"/> not yet taken, behind this batch's own.</summary>
    public void Append(QueuedEvents newer)
    {
        Reserve(newer.Count);
        var blockBase = current + 1;
        foreach (var entry in newer.entries.AsSpan(newer.head, newer.Count))
        {
            if (entry.Block == GivenBuffer)
            {
                entries[count++] = entry with { Offset = buffers.Count };
                buffers.Add(newer.buffers[entry.Offset]);
            }
            else
            {
                entries[count++] = entry with { Block = blockBase + entry.Block };
            }
        }

        // The newer batch's blocks move here; new messages go on behind the newer ones, or behind
        // this batch's when the newer came without any.
        if (newer.current >= 0)
        {
            blocks.RemoveRange(current + 1, blocks.Count - current - 1);
            blocks.AddRange(newer.blocks);
            current = blockBase + newer.current;
            blockUsed = newer.blockUsed;
        }

        newer.blocks.Clear();
        newer.current = -1;
    }

    /// <summary>
    /// Hands the events to <paramref name="handler"/> in order, a received message as a read-mode
    /// buffer of <paramref name="pool"/> (or of its own without one). An event counts as taken before
    /// its handler runs, so when the handler throws, the events after it are still here.
    /// </summary>
    /// <returns>The number of events handed out.</returns>
    public int HandOut(Action<int, ByteBuffer> handler, ReceivedBufferPool? pool)
    {
        var handled = 0;
        while (head < count)
        {
            var entry = entries[head++];
            var buffer = entry.Block == GivenBuffer ? buffers[entry.Offset] : Received(entry, pool);
            handled++;
            handler(entry.Code, buffer);
        }

        return handled;
    }

    /// <summary>Closes the buffers of the events not yet taken and empties the batch.</summary>
    public void Drop()
    {
        foreach (var entry in entries.AsSpan(head, Count))
        {
            if (entry.Block == GivenBuffer)
            {
                buffers[entry.Offset].Close();
            }
        }

        Reset();
    }

    /// <summary>Empties the batch for reuse, keeping its event list unless a burst made it far too large.</summary>
    public void Reset()
    {
        // Handed-out messages live in buffers of their own, so the blocks take new messages: as many
        // as twice what recent drains took, which forgets an eighth of a burst at every drain, so a
        // steady but uneven flow keeps its blocks and a burst gives them back within a few dozen drains.
        highWater = Math.Max(bytesAdded, highWater - (highWater / 8));
        var keptBytes = 0;
        var keptBlocks = 0;
        var keep = Math.Max(2L * highWater, LargestBlock);
        while (keptBlocks < blocks.Count && keptBytes + blocks[keptBlocks].Length <= keep)
        {
            keptBytes += blocks[keptBlocks++].Length;
        }

        blocks.RemoveRange(keptBlocks, blocks.Count - keptBlocks);
        buffers.Clear();
        if (entries.Length > KeptEvents && count < entries.Length / ShrinkFactor)
        {
            entries = new Entry[entries.Length / 2];
        }

        count = 0;
        head = 0;
        current = blocks.Count > 0 ? 0 : -1;
        blockUsed = 0;
        nextBlock = (int)Math.Clamp(BitOperations.RoundUpToPowerOf2((uint)bytesAdded), SmallestBlock, LargestBlock);
        bytesAdded = 0;
    }

    private ByteBuffer Received(Entry entry, ReceivedBufferPool? pool)
    {
        var message = blocks[entry.Block].AsSpan(entry.Offset, entry.Length);
        return pool is null ? ByteBuffer.Received(message.ToArray(), 0, entry.Length) : pool.Rent(message);
    }

    private void AddEntries(ReadOnlySpan<FrameSlice> messages, int block, int offset)
    {
        var target = entries.AsSpan(count, messages.Length);
        for (var i = 0; i < target.Length; i++)
        {
            var message = messages[i];
            target[i] = new Entry(message.Code, block, offset + message.Offset, message.Length);
        }

        count += messages.Length;
    }

    private void CopyRun(ReadOnlySpan<byte> run)
    {
        if (run.IsEmpty)
        {
            return;
        }

        run.CopyTo(blocks[current].AsSpan(blockUsed));
        blockUsed += run.Length;
    }

    // Moves on to the next kept block that holds the message, or to a new one sized for what is left.
    private void NextBlock(int messageLength, int bytesLeft)
    {
        current++;
        blockUsed = 0;
        while (current < blocks.Count && blocks[current].Length < messageLength)
        {
            blocks.RemoveAt(current);
        }

        if (current < blocks.Count)
        {
            return;
        }

        // Not cleared: a buffer only ever gets the bytes of its own message, copied in above.
        var wanted = Math.Min(LargestBlock, Math.Max(nextBlock, bytesLeft));
        blocks.Add(GC.AllocateUninitializedArray<byte>(Math.Max(messageLength, wanted)));
        nextBlock = Math.Min(nextBlock * 2, LargestBlock);
    }

    private void Reserve(int more)
    {
        if (count + more > entries.Length)
        {
            Array.Resize(ref entries, Math.Max(count + more, entries.Length * 2));
        }
    }

    // A received message lies at [Offset, Offset + Length) of its block; an event that came with a
    // buffer has the block GivenBuffer and its buffer at Offset of the buffer list.
    private readonly record struct Entry(int Code, int Block, int Offset, int Length);
}
