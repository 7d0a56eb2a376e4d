namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Converts decoded sound to the mixer's rate with linear interpolation. Mono stays mono (half the memory;
/// the mixer spreads it to both sides); more than two channels are averaged to mono, since their order
/// differs between file formats and nothing here plays surround.
/// </summary>
internal static class PcmResampler
{
    public static DecodedPcm ToMixerFormat(DecodedPcm pcm)
    {
        if (pcm.Channels < 1 || pcm.SampleRate < 1)
        {
            throw new ArgumentException($"cannot convert sound with {pcm.Channels} channels at {pcm.SampleRate} Hz");
        }

        var source = pcm.Channels > 2 ? AverageToMono(pcm.Samples, pcm.Channels) : pcm.Samples;
        var channels = Math.Min(pcm.Channels, 2);
        const int target = AudioMixer.SampleRate;
        if (pcm.SampleRate == target)
        {
            return new DecodedPcm(source, channels, target);
        }

        long inFrames = source.Length / channels;
        var outFrames = (int)Math.Round(inFrames * (double)target / pcm.SampleRate);
        var output = new float[outFrames * channels];
        for (var i = 0; i < outFrames; i++)
        {
            // Integer position math keeps the phase exact over long clips.
            var position = (long)i * pcm.SampleRate;
            var index = position / target;
            var fraction = (float)(position % target) / target;
            var next = Math.Min(index + 1, inFrames - 1);
            for (var c = 0; c < channels; c++)
            {
                var a = source[index * channels + c];
                var b = source[next * channels + c];
                output[i * channels + c] = a + (b - a) * fraction;
            }
        }

        return new DecodedPcm(output, channels, target);
    }

    private static float[] AverageToMono(float[] samples, int channels)
    {
        var mono = new float[samples.Length / channels];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += samples[i * channels + c];
            }

            mono[i] = sum / channels;
        }

        return mono;
    }
}
