using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Fernwhistle.Protocol.Frames;

/// <summary>
/// Builds one message payload field by field, in the form the client's message buffers read:
/// integers and counts little-endian, a string as a 2-byte count and its UTF-8 bytes, a byte array
/// as a 4-byte count and its bytes. The message id comes first.
/// </summary>
public sealed class MessageWriter
{
    /// <summary>The longest UTF-8 form a string's 2-byte count can describe.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private readonly ArrayBufferWriter<byte> bytes = new();

    public MessageWriter(ushort id)
    {
        WriteShort(id);
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    /// <exception cref="ArgumentException">The UTF-8 form is longer than <see cref="MaxStringBytes"/>; nothing is written.</exception>
    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
        {
            throw new ArgumentException($"A message string holds at most {MaxStringBytes} UTF-8 bytes, not {count}.", nameof(value));
        }

        WriteShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteInt(value.Length);
        value.CopyTo(Reserve(value.Length));
    }

    /// <summary>The frame that carries the message written so far.</summary>
    public byte[] ToFrame() => FrameFormat.Frame(bytes.WrittenSpan);

    private Span<byte> Reserve(int count)
    {
        var span = bytes.GetSpan(count)[..count];
        bytes.Advance(count);
        return span;
    }
}
