using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// Cuts the received byte stream into frames (2-byte little-endian length, then the payload) and
/// queues each payload as an event keyed by its 2-byte message id. Bytes of an unfinished frame
/// wait for the next read. Used by one read loop at a time.
/// </summary>
internal sealed class FrameAssembler
{
    private const int LengthField = 2;
    private const int MessageIdField = 2;

    private readonly INetworkEventQueue events;
    private readonly List<(int Offset, int Length)> cut = [];
    private readonly List<NetworkEvent> batch = [];

    // Received bytes that do not yet form a whole frame.
    private byte[] memStream = new byte[SocketClient.MAX_READ];
    private int pendingCount;

    public FrameAssembler(INetworkEventQueue events)
    {
        this.events = events;
    }

    /// <summary>Bytes received but not yet cut into a frame.</summary>
    public int RemainingBytes => pendingCount;

    /// <summary>Queues every frame completed by <paramref name="bytes"/>, in order, then keeps the rest.</summary>
    /// <exception cref="InvalidDataException">A frame is too short to hold a message id; the frames before it are queued.</exception>
    public void OnReceive(ReadOnlySpan<byte> bytes)
    {
        if (pendingCount == 0)
        {
            // Common case: no leftover, so frames are cut straight from the read buffer and only
            // an unfinished tail is copied.
            var used = CutFrames(bytes);
            Keep(bytes[used..]);
            return;
        }

        Keep(bytes);
        var consumed = CutFrames(memStream.AsSpan(0, pendingCount));
        memStream.AsSpan(consumed, pendingCount - consumed).CopyTo(memStream);
        pendingCount -= consumed;
    }

    private int CutFrames(ReadOnlySpan<byte> data)
    {
        var offset = 0;
        InvalidDataException? fault = null;

        // A length field alone waits for more data, even when it announces an empty frame.
        while (data.Length - offset > LengthField)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(data[offset..]);
            if (data.Length - offset - LengthField < length)
            {
                break;
            }

            if (length < MessageIdField)
            {
                fault = new InvalidDataException(
                    $"Received a frame of {length} byte(s), too short to hold a 2-byte message id; the stream is out of step.");
                break;
            }

            cut.Add((offset + LengthField, length));
            offset += LengthField + length;
        }

        QueueCutFrames(data[..offset]);
        if (fault is not null)
        {
            throw fault;
        }

        return offset;
    }

    /// <summary>
    /// One copy holds all frames of a read, and their buffers are views of it: one allocation and one
    /// lock per read instead of per frame.
    /// </summary>
    private void QueueCutFrames(ReadOnlySpan<byte> frames)
    {
        if (cut.Count == 0)
        {
            return;
        }

        var block = frames.ToArray();
        foreach (var (offset, length) in cut)
        {
            var buffer = new ByteBuffer(block, offset, length);
            int id = buffer.ReadShort();
            batch.Add(new NetworkEvent(id, buffer));
        }

        cut.Clear();
        try
        {
            events.AddEvents(CollectionsMarshal.AsSpan(batch));
        }
        finally
        {
            batch.Clear();
        }
    }

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        var needed = pendingCount + bytes.Length;
        if (needed > memStream.Length)
        {
            Array.Resize(ref memStream, Math.Max(needed, memStream.Length * 2));
        }

        bytes.CopyTo(memStream.AsSpan(pendingCount));
        pendingCount = needed;
    }
}
