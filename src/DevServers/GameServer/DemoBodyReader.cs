using System.Buffers.Binary;
using System.Text;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>Reads a message body field by field and refuses any body that is short, not UTF-8 or longer than its fields.</summary>
internal sealed class DemoBodyReader(ReadOnlyMemory<byte> body, string message)
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private int position;

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>A string of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public string ReadString(int maxBytes)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (count > maxBytes)
        {
            throw new BadFrameException($"a string of a {message} holds {count} bytes, more than {maxBytes}");
        }

        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new BadFrameException($"a string of a {message} is not UTF-8");
        }
    }

    /// <summary>A byte array of at most <paramref name="maxBytes"/> bytes, after its 4-byte length.</summary>
    public ReadOnlyMemory<byte> ReadBytes(int maxBytes)
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (count < 0 || count > maxBytes)
        {
            throw new BadFrameException($"a byte array of a {message} claims {count} bytes, more than {maxBytes}");
        }

        Take(count);
        return body.Slice(position - count, count);
    }

    /// <summary>Nothing may follow the last field.</summary>
    public void End()
    {
        if (position != body.Length)
        {
            throw new BadFrameException($"a {message} has {body.Length - position} byte(s) after its last field");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (body.Length - position < count)
        {
            throw new BadFrameException($"a {message} ends before its fields do");
        }

        var taken = body.Span.Slice(position, count);
        position += count;
        return taken;
    }
}
