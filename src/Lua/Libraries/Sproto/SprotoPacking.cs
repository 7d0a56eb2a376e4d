namespace Fernwhistle.Lua.Libraries.Sproto;

/// <summary>
/// The zero-packing of encoded messages. The input is taken in 8-byte groups (the last one padded with
/// zeros); each group becomes a tag byte whose bits mark its non-zero bytes, followed by those bytes. Tag
/// 0xff is followed by a count N and (N+1) groups copied as they are: a run starts at a group without
/// zeros and goes on over groups with at most two.
/// </summary>
internal static class SprotoPacking
{
    public static byte[] Pack(ReadOnlySpan<byte> input)
    {
        var groups = (input.Length + 7) / 8;
        var output = new List<byte>(input.Length + 2 + (input.Length / 1024 * 2));
        Span<byte> group = stackalloc byte[8];
        Span<byte> next = stackalloc byte[8];
        for (var g = 0; g < groups; g++)
        {
            Group(input, g, group);
            var nonZero = CountNonZero(group);
            if (nonZero == 8)
            {
                var run = 1;
                while (run < 256 && g + run < groups)
                {
                    Group(input, g + run, next);
                    if (CountNonZero(next) < 6)
                    {
                        break;
                    }

                    run++;
                }

                output.Add(0xff);
                output.Add((byte)(run - 1));
                for (var r = 0; r < run; r++)
                {
                    Group(input, g + r, group);
                    output.AddRange(group);
                }

                g += run - 1;
                continue;
            }

            byte tag = 0;
            for (var i = 0; i < 8; i++)
            {
                if (group[i] != 0)
                {
                    tag |= (byte)(1 << i);
                }
            }

            output.Add(tag);
            foreach (var b in group)
            {
                if (b != 0)
                {
                    output.Add(b);
                }
            }
        }

        return [.. output];
    }

    public static byte[] Unpack(ReadOnlySpan<byte> input)
    {
        var output = new List<byte>(input.Length * 2);
        var position = 0;
        while (position < input.Length)
        {
            var tag = input[position++];
            if (tag == 0xff)
            {
                if (position >= input.Length)
                {
                    throw new SprotoException("Invalid unpack stream");
                }

                var length = (input[position++] + 1) * 8;
                if (input.Length - position < length)
                {
                    throw new SprotoException("Invalid unpack stream");
                }

                output.AddRange(input.Slice(position, length));
                position += length;
                continue;
            }

            for (var i = 0; i < 8; i++)
            {
                if ((tag & (1 << i)) == 0)
                {
                    output.Add(0);
                    continue;
                }

                if (position >= input.Length)
                {
                    throw new SprotoException("Invalid unpack stream");
                }

                output.Add(input[position++]);
            }
        }

        return [.. output];
    }

    private static void Group(ReadOnlySpan<byte> input, int index, Span<byte> group)
    {
        group.Clear();
        var start = index * 8;
        input.Slice(start, Math.Min(8, input.Length - start)).CopyTo(group);
    }

    private static int CountNonZero(ReadOnlySpan<byte> group)
    {
        var count = 0;
        foreach (var b in group)
        {
            if (b != 0)
            {
                count++;
            }
        }

        return count;
    }
}
