/*
 * Turns bytes into a spaced hexadecimal dump and back for the library's tohex, fromhex and result
 * functions. PushRange cuts the requested range once for both output forms, so tohex and result
 * share their range arguments and differ only in how the slice is pushed.
 */
using System.Text;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>The hexadecimal dump form of tohex ("0A 01 ...") and its reverse, which ignores anything but digits.</summary>
internal static class PbHex
{
    /// <summary>Pushes bytes [i, j] of the content (the arguments from <paramref name="firstPosition"/> on), raw or as hexadecimal.</summary>
    public static int PushRange(LuaCall call, ReadOnlySpan<byte> content, int firstPosition, bool hex)
    {
        var (from, to) = LibraryArgs.Range(call, firstPosition, content.Length);
        // An end before the start becomes an empty slice; without the clamp, Slice would throw on
        // the negative length.
        var bytes = content.Slice(from, Math.Max(0, to - from));
        if (hex)
        {
            call.Push(ToHex(bytes));
        }
        else
        {
            LuaText.PushBytes(call.State, bytes);
        }

        return 1;
    }

    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            // The space goes before each byte but the first, so nothing trails: 0A 01 gives five
            // characters.
            if (text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Digits pair up across whatever is skipped between them: "0A-1b" gives 0A 1B, and so does "0
    /// A1b". A last digit with no partner adds no byte.
    /// </summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        // Holds the first digit of a pair, or -1 when none waits; 0 could not mark that, being a
        // digit itself.
        var high = -1;
        foreach (var c in text)
        {
            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
            {
                continue;
            }

            if (high < 0)
            {
                high = digit;
            }
            else
            {
                bytes.Add((byte)((high << 4) | digit));
                high = -1;
            }
        }

        return [.. bytes];
    }
}
