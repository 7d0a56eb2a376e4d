using System.Buffers.Binary;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// Reads the wire form of one message: a 2-byte field count, the 2-byte field entries (an even value v is
/// the inline integer v/2-1, zero means a data block, an odd value skips (v+1)/2 tags), then the data
/// blocks, each with a 4-byte length. Every length is checked against the data before it is used.
/// </summary>
internal ref struct SprotoReader
{
    private readonly ReadOnlySpan<byte> data;
    private readonly int fieldCount;
    private int fieldIndex;
    private int tag = -1;

    public SprotoReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        if (data.Length < 2)
        {
            throw new SprotoException("invalid message: no header");
        }

        fieldCount = BinaryPrimitives.ReadUInt16LittleEndian(data);
        Position = 2 + (2 * fieldCount);
        if (Position > data.Length)
        {
            throw new SprotoException($"invalid message: {fieldCount} fields in {data.Length} bytes");
        }
    }

    /// <summary>The end of what has been read: after the field part, then after each data block taken.</summary>
    public int Position { get; private set; }

    /// <summary>The next field: its tag and its inline value, or null when its value is the next data block.</summary>
    public bool Next(out int fieldTag, out long? value)
    {
        while (fieldIndex < fieldCount)
        {
            int entry = BinaryPrimitives.ReadUInt16LittleEndian(data[(2 + (2 * fieldIndex++))..]);
            if ((entry & 1) != 0)
            {
                tag += (entry + 1) / 2;
                continue;
            }

            tag++;
            fieldTag = tag;
            value = entry == 0 ? null : (entry / 2) - 1;
            return true;
        }

        fieldTag = 0;
        value = null;
        return false;
    }

    public ReadOnlySpan<byte> Block()
    {
        if (data.Length - Position < 4)
        {
            throw new SprotoException("invalid message: a data block past the end");
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        if (length > (uint)(data.Length - Position))
        {
            throw new SprotoException($"invalid message: a data block of {length} bytes with {data.Length - Position} left");
        }

        var block = data.Slice(Position, (int)length);
        Position += (int)length;
        return block;
    }
}
