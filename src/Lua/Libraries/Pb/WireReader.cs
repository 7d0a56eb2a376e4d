using System.Buffers.Binary;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>Reads the wire encoding from a span; every read checks the bounds, so bad input is an error, never a crash.</summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;

    public WireReader(ReadOnlySpan<byte> data, int position = 0)
    {
        this.data = data;
        Position = position;
    }

    public int Position { get; set; }

    public readonly int Length => data.Length;

    public readonly bool AtEnd => Position >= data.Length;

    public readonly ReadOnlySpan<byte> Data => data;

    public ulong Varint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (Position >= data.Length)
            {
                throw new PbFormatException($"invalid varint value at offset {Position + 1}");
            }

            var b = data[Position++];
            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new PbFormatException($"invalid varint value at offset {Position}");
    }

    public uint Fixed32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return value;
    }

    public ulong Fixed64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadUInt64LittleEndian(data[Position..]);
        Position += 8;
        return value;
    }

    /// <summary>A length-delimited value; the length is checked against what is left before anything is taken.</summary>
    public ReadOnlySpan<byte> LengthDelimited()
    {
        var at = Position;
        var length = Varint();
        if (length > (ulong)(data.Length - Position))
        {
            throw new PbFormatException($"invalid bytes length: {length} (at offset {at + 1})");
        }

        var bytes = data.Slice(Position, (int)length);
        Position += (int)length;
        return bytes;
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var bytes = data.Slice(Position, count);
        Position += count;
        return bytes;
    }

    /// <summary>Reads a tag: the field number and wire type.</summary>
    public (int Number, WireType Type) Tag()
    {
        var at = Position;
        var tag = Varint();
        var number = tag >> 3;
        if (number == 0 || number > int.MaxValue)
        {
            throw new PbFormatException($"invalid tag at offset {at + 1}");
        }

        return ((int)number, (WireType)(tag & 7));
    }

    /// <summary>Skips a value of the wire type (groups with their nested values).</summary>
    public void Skip(WireType type, int number, int depth = 0)
    {
        switch (type)
        {
            case WireType.Varint:
                Varint();
                break;
            case WireType.Fixed64:
                Need(8);
                Position += 8;
                break;
            case WireType.LengthDelimited:
                LengthDelimited();
                break;
            case WireType.Fixed32:
                Need(4);
                Position += 4;
                break;
            case WireType.StartGroup:
                if (depth > PbLimits.MaxDepth)
                {
                    throw new PbFormatException("groups nested too deeply");
                }

                while (true)
                {
                    if (AtEnd)
                    {
                        throw new PbFormatException($"unfinished group {number}");
                    }

                    var (inner, innerType) = Tag();
                    if (innerType == WireType.EndGroup)
                    {
                        if (inner != number)
                        {
                            throw new PbFormatException($"group {number} closed by {inner}");
                        }

                        return;
                    }

                    Skip(innerType, inner, depth + 1);
                }

            default:
                throw new PbFormatException($"invalid wire type {(int)type} at offset {Position}");
        }
    }

    private readonly void Need(int count)
    {
        if (count < 0 || count > data.Length - Position)
        {
            throw new PbFormatException($"unexpected end of data at offset {Position + 1}");
        }
    }
}

/// <summary>Malformed input for the protocol-buffer libraries; the message is what the script sees.</summary>
internal sealed class PbFormatException : Exception
{
    public PbFormatException(string message)
        : base(message)
    {
    }
}

internal static class PbLimits
{
    /// <summary>Nesting of messages and groups the decoder and encoder follow before refusing (the native stack is finite).</summary>
    public const int MaxDepth = 100;
}
