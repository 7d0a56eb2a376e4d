using System.Numerics;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// One side of the network event queue: events in arrival order. Received messages are copied into
/// blocks of this batch as they arrive and handed out as buffers over those blocks, so a message costs
/// its bytes and, once taken, its buffer; the event list itself is reused drain after drain. Only the
/// free end of a block is ever written, so buffers handed out keep their bytes.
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
    private int blockUsed;
    private int nextBlock = SmallestBlock;
    private int bytesAdded;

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
        if (blocks.Count > 0 && blockUsed + source.Length <= blocks[^1].Length)
        {
            // Common case: the whole read fits the current block.
            source.CopyTo(blocks[^1].AsSpan(blockUsed));
            AddEntries(messages, blocks.Count - 1, blockUsed);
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
            if (blocks.Count == 0 || blockUsed + (messageEnd - runStart) > blocks[^1].Length)
            {
                CopyRun(source[runStart..runEnd]);

                // Not cleared: a buffer only ever reads the bytes of its own message, copied in below.
                var wanted = Math.Min(LargestBlock, Math.Max(nextBlock, source.Length - message.Offset));
                blocks.Add(GC.AllocateUninitializedArray<byte>(Math.Max(message.Length, wanted)));
                nextBlock = Math.Min(nextBlock * 2, LargestBlock);
                blockUsed = 0;
                runStart = message.Offset;
            }

            entries[count++] = new Entry(message.Code, blocks.Count - 1, blockUsed + message.Offset - runStart, message.Length);
            runEnd = messageEnd;
        }

        CopyRun(source[runStart..runEnd]);
    }

    /// <summary>Appends the events of <paramref name="newer"/> not yet taken, behind this batch's own.</summary>
    public void Append(QueuedEvents newer)
    {
        Reserve(newer.Count);
        var blockBase = blocks.Count;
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

        // New messages go on behind the newer ones, or behind this batch's when the newer came without any.
        if (newer.blocks.Count > 0)
        {
            blocks.AddRange(newer.blocks);
            blockUsed = newer.blockUsed;
        }
    }

    /// <summary>
    /// Hands the events to <paramref name="handler"/> in order, a received message as a read-mode
    /// buffer over its block. An event counts as taken before its handler runs, so when the handler
    /// throws, the events after it are still here.
    /// </summary>
    /// <returns>The number of events handed out.</returns>
    public int HandOut(Action<int, ByteBuffer> handler)
    {
        var handled = 0;
        while (head < count)
        {
            var entry = entries[head++];
            var buffer = entry.Block == GivenBuffer
                ? buffers[entry.Offset]
                : ByteBuffer.Received(blocks[entry.Block], entry.Offset, entry.Length);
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
        // The blocks now belong to the buffers over them; new messages go into new blocks.
        blocks.Clear();
        buffers.Clear();
        if (entries.Length > KeptEvents && count < entries.Length / ShrinkFactor)
        {
            entries = new Entry[entries.Length / 2];
        }

        count = 0;
        head = 0;
        blockUsed = 0;
        nextBlock = (int)Math.Clamp(BitOperations.RoundUpToPowerOf2((uint)bytesAdded), SmallestBlock, LargestBlock);
        bytesAdded = 0;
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

        run.CopyTo(blocks[^1].AsSpan(blockUsed));
        blockUsed += run.Length;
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
