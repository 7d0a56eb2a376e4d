using NVorbis;

namespace Fernwhistle.Engine.Audio;

/// <summary>Decodes a whole Ogg Vorbis file to interleaved floats.</summary>
internal static class OggDecoder
{
    private const long MaxInitialSamples = 1 << 22;

    public static DecodedPcm Decode(byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        if (reader.Channels < 1 || reader.SampleRate < 1)
        {
            throw new InvalidDataException("no Vorbis stream");
        }

        // The total from the last page is a hint only: a cut file holds fewer samples and a damaged one may claim
        // any number, so start from a bounded guess and grow while reading to the end.
        var expected = reader.TotalSamples > 0 ? reader.TotalSamples * reader.Channels : reader.SampleRate * reader.Channels;
        var samples = new float[Math.Clamp(expected, 1, MaxInitialSamples)];
        var count = 0;
        while (true)
        {
            if (count == samples.Length)
            {
                Array.Resize(ref samples, samples.Length * 2);
            }

            var read = reader.ReadSamples(samples, count, samples.Length - count);
            if (read <= 0)
            {
                break;
            }

            count += read;
        }

        if (count == 0)
        {
            throw new InvalidDataException("the Vorbis stream holds no samples");
        }

        Array.Resize(ref samples, count - count % reader.Channels);
        return new DecodedPcm(samples, reader.Channels, reader.SampleRate);
    }
}
