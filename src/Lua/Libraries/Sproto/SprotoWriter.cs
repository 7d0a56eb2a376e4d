/*
 * Appends values to one reusable array, each write calling Ensure before it stores and advances
 * Length. Blocks can nest, since the caller keeps each BeginBlock mark for its EndBlock.
 */
using System.Buffers.Binary;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>A growing little-endian byte buffer with back-patched lengths.</summary>
internal sealed class SprotoWriter
{
    private byte[] buffer = new byte[512];

    public int Length { get; private set; }

    /// <summary>
    /// This is a view of the live array, so finish with it before writing again or after Reset.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void Byte(byte value)
    {
        Ensure(1);
        buffer[Length++] = value;
    }

    public void UInt16(int value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Length), (ushort)value);
        Length += 2;
    }

    public void Int32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void Int64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Reserves a 4-byte length; <see cref="EndBlock"/> fills it with what was written since.</summary>
    public int BeginBlock()
    {
        Int32(0);
        return Length;
    }

    /// <summary>
    /// The mark sits just past the reserved slot: with mark 4 and Length 10, offset 0 receives 6.
    /// </summary>
    public void EndBlock(int mark) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(mark - 4), Length - mark);

    private void Ensure(int more)
    {
        if (Length + more > buffer.Length)
        {
            // Max covers a write that doubling can't hold: 512 used plus 2000 more gives 2512, not
            // 1024.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
        }
    }
}
