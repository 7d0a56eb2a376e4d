using System.Buffers.Binary;

namespace Fernwhistle.Lua.Libraries.Protobuf;

/// <summary>
/// The protocol-buffer wire encoding into one growing array. Nested length-delimited parts reserve one
/// length byte and move their content only in the rare case that the length needs more.
/// </summary>
internal sealed class WireWriter
{
    private byte[] buffer;

    public WireWriter(int capacity = 256)
    {
        buffer = new byte[capacity];
    }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Drops everything written after the position (a part that turned out empty).</summary>
    public void Truncate(int length) => Length = length;

    public void Varint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[Length++] = (byte)value;
    }

    public void Tag(int number, WireType type) => Varint(((ulong)(uint)number << 3) | (uint)type);

    public void Fixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Fixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void LengthDelimited(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>Starts a length-delimited part; returns the mark to give to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        Length++;
        return Length;
    }

    public void EndLength(int mark)
    {
        var size = Length - mark;
        var lengthBytes = VarintSize((ulong)size);
        if (lengthBytes > 1)
        {
            Ensure(lengthBytes - 1);
            Buffer.BlockCopy(buffer, mark, buffer, mark + lengthBytes - 1, size);
            Length += lengthBytes - 1;
        }

        var at = mark - 1;
        var value = (ulong)size;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[at] = (byte)value;
    }

    public static int VarintSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }

    private void Ensure(int more)
    {
        if (Length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
        }
    }
}

/// <summary>The wire types of the encoding.</summary>
internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
