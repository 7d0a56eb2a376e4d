namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>The lenient UTF-8 reading of utfR: up to six bytes and code points up to 0x7FFFFFFF, no overlong forms.</summary>
internal static class Utf8
{
    private static readonly uint[] Limits = [~0u, 0x80, 0x800, 0x10000, 0x200000, 0x4000000];

    /// <summary>The position after the code point at <paramref name="at"/>, or -1 for an invalid sequence.</summary>
    public static int Decode(ReadOnlySpan<byte> subject, int at, out uint codePoint)
    {
        uint c = subject[at];
        codePoint = 0;
        if (c < 0x80)
        {
            codePoint = c;
            return at + 1;
        }

        var count = 0;
        uint result = 0;
        while ((c & 0x40) != 0)
        {
            count++;
            var next = at + count < subject.Length ? subject[at + count] : 0u;
            if ((next & 0xC0) != 0x80)
            {
                return -1;
            }

            result = (result << 6) | (next & 0x3F);
            c <<= 1;
        }

        result |= (c & 0x7F) << (count * 5);
        if (count > 5 || result > 0x7FFFFFFF || result < Limits[count])
        {
            return -1;
        }

        codePoint = result;
        return at + count + 1;
    }
}
