using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Fernwhistle.Protocol.Frames;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// Cuts the received byte stream into frames (2-byte little-endian length, then the payload) and
/// queues each payload as an event keyed by its 2-byte message id. Reads land straight in the
/// assembler's own buffer, behind the bytes of an unfinished frame, which wait there for the next
/// read. Used by one read loop at a time.
/// </summary>
internal sealed class FrameAssembler
{
    private const int LengthField = FrameFormat.LengthBytes;
    private const int MessageIdField = FrameFormat.MessageIdBytes;

    private readonly INetworkEventQueue events;
    private readonly List<FrameSlice> cut = [];

    // Received bytes that do not yet form a whole frame, then room for the next read.
    private byte[] memStream = new byte[SocketClient.MAX_READ * 2];
    private int pendingCount;

    public FrameAssembler(INetworkEventQueue events)
    {
        this.events = events;
    }

    /// <summary>Bytes received but not yet cut into a frame.</summary>
    public int RemainingBytes => pendingCount;

    /// <summary>Room for the next read of up to <see cref="SocketClient.MAX_READ"/> bytes; pass what arrived to <see cref="OnReceived"/>.</summary>
    public Memory<byte> ReadSpace()
    {
        Reserve(SocketClient.MAX_READ);
        return memStream.AsMemory(pendingCount, SocketClient.MAX_READ);
    }

    /// <summary>Queues every frame completed by the <paramref name="count"/> bytes just read into <see cref="ReadSpace"/>, in order.</summary>
    /// <exception cref="InvalidDataException">A frame is too short to hold a message id; the frames before it are queued.</exception>
    public void OnReceived(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, memStream.Length - pendingCount);
        pendingCount += count;
        var consumed = CutFrames(memStream.AsSpan(0, pendingCount));
        if (consumed > 0)
        {
            memStream.AsSpan(consumed, pendingCount - consumed).CopyTo(memStream);
            pendingCount -= consumed;
        }
    }

    /// <summary>Queues every frame completed by <paramref name="bytes"/>, in order, then keeps the rest.</summary>
    /// <exception cref="InvalidDataException">A frame is too short to hold a message id; the frames before it are queued.</exception>
    public void OnReceive(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(memStream.AsSpan(pendingCount));
        OnReceived(bytes.Length);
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

            var message = offset + LengthField;
            cut.Add(new FrameSlice(BinaryPrimitives.ReadUInt16LittleEndian(data[message..]), message, length));
            offset = message + length;
        }

        if (cut.Count > 0)
        {
            try
            {
                events.AddFrames(new ReceivedFrames(data[..offset], CollectionsMarshal.AsSpan(cut)));
            }
            finally
            {
                cut.Clear();
            }
        }

        if (fault is not null)
        {
            throw fault;
        }

        return offset;
    }

    private void Reserve(int more)
    {
        var needed = pendingCount + more;
        if (needed > memStream.Length)
        {
            Array.Resize(ref memStream, Math.Max(needed, memStream.Length * 2));
        }
    }
}
