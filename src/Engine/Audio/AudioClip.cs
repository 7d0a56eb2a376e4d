using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// A sound decoded once to float PCM at the mixer's rate, so that playing it costs no decoding and
/// its length in frames is exactly what the mixer will render (scheduled seams stay sample-exact).
/// </summary>
public sealed class AudioClip
{
    private static readonly string[] Extensions = [".ogg", ".wav"];

    private AudioClip(string name, float[] samples, int channels)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frames = samples.Length / channels;
    }

    /// <summary>The last element of the path it was loaded from, without folders or extension.</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo); more channels are averaged to mono at load.</summary>
    public int Channels { get; }

    /// <summary>Length in frames at <see cref="AudioMixer.SampleRate"/>.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => Frames / (double)AudioMixer.SampleRate;

    /// <summary>Interleaved samples at the mixer's rate.</summary>
    internal float[] Samples { get; }

    /// <summary>
    /// Loads a clip from the built-in resources (<see cref="AudioResources.Root"/>). A path without
    /// extension finds ".ogg" before ".wav". Missing or unreadable: null and a warning naming the path.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var file = AudioResources.Find(path, Extensions);
        if (file is null)
        {
            Log.Warning($"Audio clip \"{path}\" not found: no .ogg or .wav of that name under {AudioResources.Root}");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException ex)
        {
            Log.Warning($"Audio clip \"{path}\" could not be read from {file}: {ex.Message}");
            return null;
        }

        var name = NameOf(path);
        return Path.GetExtension(file).Equals(".wav", StringComparison.OrdinalIgnoreCase)
            ? Decode(() => WavDecoder.Decode(bytes), name, path)
            : Decode(() => OggDecoder.Decode(bytes), name, path);
    }

    /// <summary>Whether <see cref="Load"/> finds a file for <paramref name="path"/>; nothing is read or logged.</summary>
    public static bool Exists(string path) => AudioResources.Find(path, Extensions) is not null;

    /// <summary>Decodes a RIFF WAVE file (integer PCM 8/16/24/32 bit or float 32/64 bit).</summary>
    public static AudioClip? FromWav(byte[] bytes, string name) => Decode(() => WavDecoder.Decode(bytes), name, name);

    /// <summary>Decodes an Ogg Vorbis file.</summary>
    public static AudioClip? FromOgg(byte[] bytes, string name) => Decode(() => OggDecoder.Decode(bytes), name, name);

    /// <summary>Makes a clip from interleaved float samples at any rate (synthesised sounds, tests).</summary>
    public static AudioClip FromPcm(float[] interleaved, int channels, int sampleRate, string name)
    {
        var converted = PcmResampler.ToMixerFormat(new DecodedPcm(interleaved, channels, sampleRate));
        return new AudioClip(name, converted.Samples, converted.Channels);
    }

    /// <summary>"Audio/BGM_main.ogg" and "Audio\\BGM_main" both name "BGM_main".</summary>
    internal static string NameOf(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);

    private static AudioClip? Decode(Func<DecodedPcm> decode, string name, string source)
    {
        try
        {
            // A damaged file (often a half-finished download) must cost the sound, never the game.
            var pcm = decode();
            return FromPcm(pcm.Samples, pcm.Channels, pcm.SampleRate, name);
        }
        catch (Exception ex)
        {
            Log.Warning($"Audio clip \"{source}\" is not a readable sound file: {ex.Message}");
            return null;
        }
    }
}
