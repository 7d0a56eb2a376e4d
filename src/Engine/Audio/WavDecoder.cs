/*
 * Turns the bytes of a WAV file into float samples, keeping the file's channel count and rate.
 * Decode checks the 12-byte header, then walks the chunks: ReadFormat parses and vets the "fmt "
 * chunk, and the first "data" chunk after it goes through ToFloat and ends the walk. Other chunks
 * are skipped, and no state outlives a call.
 */
using System.Buffers.Binary;
using System.Text;

namespace Fernwhistle.Engine.Audio;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static DecodedPcm Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
        {
            throw new InvalidDataException("no RIFF WAVE header");
        }

        (ushort Format, int Channels, int Rate, int Bits)? format = null;
        var offset = 12;
        // A chunk header takes 8 bytes, so this bound also keeps the remaining length below from
        // going negative before its cast to uint.
        while (offset + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            var body = offset + 8;
            // Streaming writers leave the size at its maximum; the data then runs to the end of the file.
            var length = (int)Math.Min(size, (uint)(file.Length - body));
            if (Tag(file, offset, "fmt "))
            {
                format = ReadFormat(file.Slice(body, length));
            }
            else if (Tag(file, offset, "data"))
            {
                if (format is not { } f)
                {
                    throw new InvalidDataException("data chunk before fmt chunk");
                }

                return new DecodedPcm(ToFloat(file.Slice(body, length), f.Format, f.Bits), f.Channels, f.Rate);
            }

            // Chunks are padded to an even length that their size leaves out: a 5-byte body at 20
            // puts the next header at 26.
            offset = body + length + (length & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static (ushort Format, int Channels, int Rate, int Bits) ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException("fmt chunk too short");
        }

        var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // An extensible chunk too short to hold the sub-format keeps its 0xFFFE tag and is refused
        // below.
        if (format == FormatExtensible && chunk.Length >= 26)
        {
            // The sub-format GUID starts with the plain format tag.
            format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!supported || channels < 1 || rate < 1)
        {
            throw new InvalidDataException($"unsupported format {format} with {bits} bits, {channels} channels at {rate} Hz");
        }

        return (format, channels, rate, bits);
    }

    private static float[] ToFloat(ReadOnlySpan<byte> data, ushort format, int bits)
    {
        // Only widths that ReadFormat accepted arrive here, so this is 1 to 8 bytes and never
        // zero. Leftover bytes are dropped: 7 bytes of 16-bit data give 3 samples.
        var width = bits / 8;
        var samples = new float[data.Length / width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Integers are divided by their negative full scale, so 16-bit -32768 becomes -1.
            // 8-bit samples are unsigned with silence at 128. The 24-bit case fills the top three
            // bytes and shifts back down to extend the sign: FF FF FF gives -1, not 16777215.
            // Float samples are not clamped.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }

    /// <summary>
    /// Slice throws when fewer than 4 bytes remain, so callers check the length first.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int offset, string tag) =>
        file.Slice(offset, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));
}
