namespace Fernwhistle.Lua.Libraries.Common;

/// <summary>
/// The growing output of the libraries' encoders. Unlike <see cref="System.Buffers.ArrayBufferWriter{T}"/>, it
/// gives back what it wrote for changing (a length written after its content) and can open a gap inside it or
/// cut it short, which length-prefixed formats need.
/// </summary>
internal sealed class ByteWriter
{
    private byte[] buffer;

    public ByteWriter(int capacity = 256)
    {
        buffer = new byte[Math.Max(capacity, 16)];
    }

    public int Length { get; private set; }

    /// <summary>The bytes it can hold before it grows again.</summary>
    public int Capacity => buffer.Length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Drops everything written after the length (a part that turned out empty or failed).</summary>
    public void Truncate(int length) => Length = length;

    public void Write(byte value)
    {
        if (Length == buffer.Length)
        {
            Grow(1);
        }

        buffer[Length++] = value;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    /// <summary>Room for at least <paramref name="count"/> more bytes at the end; <see cref="Advance"/> keeps what was put there.</summary>
    public Span<byte> Reserve(int count)
    {
        if (buffer.Length - Length < count)
        {
            Grow(count);
        }

        return buffer.AsSpan(Length);
    }

    public void Advance(int count) => Length += count;

    /// <summary>Written bytes, open to change: a length or count filled in once the content after it is known.</summary>
    public Span<byte> Rewrite(int start, int count) => buffer.AsSpan(0, Length).Slice(start, count);

    /// <summary>Moves the bytes from <paramref name="at"/> on by <paramref name="count"/>, leaving a gap to fill with <see cref="Rewrite"/>.</summary>
    public void OpenGap(int at, int count)
    {
        Reserve(count);
        buffer.AsSpan(at, Length - at).CopyTo(buffer.AsSpan(at + count));
        Length += count;
    }

    private void Grow(int more) => Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
}
