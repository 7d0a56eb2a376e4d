using System.Buffers.Binary;
using Fernwhistle.Lua.Libraries.Common;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// The protocol-buffer wire encoding over a growing byte writer. Nested length-delimited parts reserve one
/// length byte and move their content only in the rare case that the length needs more.
/// </summary>
internal sealed class WireWriter
{
    private readonly ByteWriter bytes;

    public WireWriter(int capacity = 256)
    {
        bytes = new ByteWriter(capacity);
    }

    public int Length => bytes.Length;

    public ReadOnlySpan<byte> Written => bytes.Written;

    public void Reset() => bytes.Reset();

    /// <summary>Drops everything written after the position (a part that turned out empty).</summary>
    public void Truncate(int length) => bytes.Truncate(length);

    public void Varint(ulong value)
    {
        if (value < 0x80)
        {
            bytes.Write((byte)value);
            return;
        }

        var room = bytes.Reserve(10);
        var count = 0;
        while (value >= 0x80)
        {
            room[count++] = (byte)(value | 0x80);
            value >>= 7;
        }

        room[count++] = (byte)value;
        bytes.Advance(count);
    }

    public void Tag(int number, WireType type) => Varint(((ulong)(uint)number << 3) | (uint)type);

    public void Fixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.Reserve(4), value);
        bytes.Advance(4);
    }

    public void Fixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.Reserve(8), value);
        bytes.Advance(8);
    }

    public void Raw(ReadOnlySpan<byte> data) => bytes.Write(data);

    public void LengthDelimited(ReadOnlySpan<byte> data)
    {
        Varint((ulong)data.Length);
        bytes.Write(data);
    }

    /// <summary>Starts a length-delimited part; returns the mark to give to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        bytes.Write(0);
        return bytes.Length;
    }

    public void EndLength(int mark)
    {
        var size = bytes.Length - mark;
        var lengthBytes = VarintSize((ulong)size);
        if (lengthBytes > 1)
        {
            bytes.OpenGap(mark, lengthBytes - 1);
        }

        var length = bytes.Rewrite(mark - 1, lengthBytes);
        var at = 0;
        var value = (ulong)size;
        while (value >= 0x80)
        {
            length[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        length[at] = (byte)value;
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
