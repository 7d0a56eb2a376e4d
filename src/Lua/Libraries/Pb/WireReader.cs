using System.Buffers.Binary;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>Reads the wire encoding from a span; every read checks the bounds, so bad input is an error, never a crash.</summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;

    /// <param name="origin">Where the data starts within the whole input, so that messages give offsets into it.</param>
    public WireReader(ReadOnlySpan<byte> data, int position = 0, int origin = 0)
    {
        this.data = data;
        Position = position;
        Origin = origin;
    }

    public int Position { get; set; }

    public int Origin { get; }

    /// <summary>The 1-based offset in the whole input of the position, as the messages give it.</summary>
    public readonly int OffsetOf(int position) => Origin + position + 1;

    /// <summary>A reader over a part of this reader's data, keeping offsets into the whole input.</summary>
    public readonly WireReader Part(int start, int length) => new(data.Slice(start, length), 0, Origin + start);

    public readonly int Length => data.Length;

    public readonly bool AtEnd => Position >= data.Length;

    public readonly ReadOnlySpan<byte> Data => data;

    public ulong Varint()
    {
        var start = Position;
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (Position >= data.Length)
            {
                break;
            }

            var b = data[Position++];
            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        Position = start;
        throw new PbFormatException($"invalid varint value at offset {OffsetOf(start)}", OffsetOf(start));
    }

    public uint Fixed32()
    {
        if (data.Length - Position < 4)
        {
            throw new PbFormatException($"invalid fixed32 value at offset {OffsetOf(Position)}", OffsetOf(Position));
        }

        var value = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return value;
    }

    public ulong Fixed64()
    {
        if (data.Length - Position < 8)
        {
            throw new PbFormatException($"invalid fixed64 value at offset {OffsetOf(Position)}", OffsetOf(Position));
        }

        var value = BinaryPrimitives.ReadUInt64LittleEndian(data[Position..]);
        Position += 8;
        return value;
    }

    /// <summary>A length-delimited value; the length is checked against what is left before anything is taken.</summary>
    public ReadOnlySpan<byte> LengthDelimited() => LengthDelimited(out _);

    /// <summary>A length-delimited value and where it starts in this reader's data.</summary>
    public ReadOnlySpan<byte> LengthDelimited(out int start)
    {
        var at = Position;
        var length = Varint();
        start = Position;
        if (unchecked((int)length) < 0)
        {
            // A length past the 32-bit range reads negative, as the original reads it.
            var offset = OffsetOf(Position);
            Position = at;
            throw new PbFormatException($"invalid bytes length: {unchecked((int)length)} (at offset {offset})", OffsetOf(at));
        }

        if (length > (ulong)(data.Length - Position))
        {
            var offset = OffsetOf(Position);
            Position = at;
            throw new PbFormatException($"unfinished bytes (len {length} at offset {offset})", OffsetOf(at));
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
        if (number > int.MaxValue)
        {
            throw new PbFormatException($"invalid tag at offset {OffsetOf(at)}", OffsetOf(at));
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
                throw new PbFormatException($"invalid wire type {(int)type} at offset {OffsetOf(Position)}", OffsetOf(Position));
        }
    }

    private readonly void Need(int count)
    {
        if (count < 0 || count > data.Length - Position)
        {
            throw new PbFormatException($"unexpected end of data at offset {OffsetOf(Position)}", OffsetOf(Position));
        }
    }
}

/// <summary>Malformed input for the protocol-buffer libraries; the message is what the script sees.</summary>
internal sealed class PbFormatException : Exception
{
    public PbFormatException(string message, int offset = 0)
        : base(message)
    {
        Offset = offset;
    }

    /// <summary>Where in the input it went wrong (1-based), when the reader knows.</summary>
    public int Offset { get; }
}

internal static class PbLimits
{
    /// <summary>Nesting of messages and groups the decoder and encoder follow before refusing (the native stack is finite).</summary>
    public const int MaxDepth = 100;
}
