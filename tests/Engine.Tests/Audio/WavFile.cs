/*
 * Builds a complete little-endian WAV file in memory from interleaved float samples. Samples are
 * first encoded into one byte array, because the RIFF and data headers written afterwards need its
 * length. The header part then writes RIFF, a junk chunk, fmt and data in that order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Fernwhistle.Engine.Tests.Audio;

/// <summary>Writes small WAV fixtures in the test, in whichever sample encoding a case needs.</summary>
internal static class WavFile
{
    public static byte[] Write(float[] interleaved, int channels, int rate, ushort format, int bits, bool extensible = false)
    {
        var width = bits / 8;
        var data = new byte[interleaved.Length * width];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var s = data.AsSpan(i * width, width);
            var v = interleaved[i];
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                // Eight-bit samples are unsigned around 128, so -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                case (_, 8): s[0] = (byte)(128 + (int)Math.Round(v * 127)); break;
                case (_, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767)); break;
                case (_, 24):
                    var x = (int)Math.Round(v * 8388607);
                    s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16);
                    break;
                // The double constant matters: in float arithmetic a full-scale 1.0 would round up
                // to 2147483648, which an int cannot hold.
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483647.0)); break;
            }
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var fmtSize = extensible ? 40 : 16;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts all that follows this field: 4 for "WAVE", 12 for the junk chunk (8 header, 3
        // data, 1 pad), then fmt and data with 8-byte headers.
        w.Write(4 + 12 + 8 + fmtSize + 8 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // An odd-sized unknown chunk before fmt: readers must skip it with its pad byte.
        w.Write(Encoding.ASCII.GetBytes("junk"));
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * width);
        w.Write((ushort)(channels * width));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes: 2 valid bits, 4 channel mask, 2 format and 14 more. With
            // its own 2-byte length it brings fmt from 16 to 40.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }
}
