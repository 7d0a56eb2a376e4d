using System.Buffers.Binary;

namespace Fernwhistle.Protocol.Frames;

/// <summary>
/// How messages travel over the game server's TCP channel: each frame is a 2-byte little-endian
/// payload length, then the payload, which starts with the 2-byte little-endian message id.
/// </summary>
public static class FrameFormat
{
    public const int LengthBytes = 2;

    public const int MessageIdBytes = 2;

    /// <summary>The longest payload the 2-byte length can describe.</summary>
    public const int MaxPayloadBytes = ushort.MaxValue;

    /// <summary>The frame that carries <paramref name="payload"/>.</summary>
    /// <exception cref="ArgumentException">The payload is longer than <see cref="MaxPayloadBytes"/>.</exception>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayloadBytes)
        {
            throw new ArgumentException($"A frame holds at most {MaxPayloadBytes} payload bytes, not {payload.Length}.", nameof(payload));
        }

        var frame = new byte[LengthBytes + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame.AsSpan(LengthBytes));
        return frame;
    }
}
