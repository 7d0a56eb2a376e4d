using Fernwhistle.Lua.Libraries.Common;

namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// The zero-packing of encoded messages. The input is taken in 8-byte groups (the last one padded with zeros);
/// each group becomes a tag byte whose bits mark its non-zero bytes, followed by those bytes. Tag 0xff is followed
/// by a count N and (N+1) groups copied as they are: a run starts at a group without zeros and goes on over groups
/// with at most two, up to 256 groups.
/// </summary>
internal static class SprotoPacking
{
    private const int MaxRun = 256;

    public static void Pack(ReadOnlySpan<byte> input, ByteWriter output)
    {
        output.Reset();
        var groups = (input.Length + 7) / 8;
        Span<byte> group = stackalloc byte[8];
        for (var g = 0; g < groups; g++)
        {
            Group(input, g, group);
            if (NonZero(group) == 8)
            {
                var run = 1;
                while (run < MaxRun && g + run < groups)
                {
                    Group(input, g + run, group);
                    if (NonZero(group) < 6)
                    {
                        break;
                    }

                    run++;
                }

                output.Write(0xff);
                output.Write((byte)(run - 1));
                for (var r = 0; r < run; r++)
                {
                    Group(input, g + r, group);
                    output.Write(group);
                }

                g += run - 1;
                continue;
            }

            var tagAt = output.Length;
            output.Write(0);
            byte tag = 0;
            for (var i = 0; i < 8; i++)
            {
                if (group[i] != 0)
                {
                    tag |= (byte)(1 << i);
                    output.Write(group[i]);
                }
            }

            output.Rewrite(tagAt, 1)[0] = tag;
        }
    }

    /// <summary>Reverses <see cref="Pack"/>; a group or run cut short is an error.</summary>
    public static void Unpack(ReadOnlySpan<byte> input, ByteWriter output)
    {
        output.Reset();
        var position = 0;
        while (position < input.Length)
        {
            var tag = input[position++];
            if (tag == 0xff)
            {
                if (position == input.Length || input.Length - position - 1 < (input[position] + 1) * 8)
                {
                    throw new SprotoException("Invalid unpack stream");
                }

                var length = (input[position] + 1) * 8;
                output.Write(input.Slice(position + 1, length));
                position += length + 1;
                continue;
            }

            for (var i = 0; i < 8; i++)
            {
                if ((tag & (1 << i)) == 0)
                {
                    output.Write(0);
                    continue;
                }

                if (position == input.Length)
                {
                    throw new SprotoException("Invalid unpack stream");
                }

                output.Write(input[position++]);
            }
        }
    }

    private static void Group(ReadOnlySpan<byte> input, int index, Span<byte> group)
    {
        group.Clear();
        var start = index * 8;
        input.Slice(start, Math.Min(8, input.Length - start)).CopyTo(group);
    }

    private static int NonZero(ReadOnlySpan<byte> group) => 8 - group.Count((byte)0);
}
