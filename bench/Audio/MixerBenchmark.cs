using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Bench.Audio;

/// <summary>
/// Cost of mixing one second of audio with the load the game puts on it: two music channels (stereo loops)
/// and eight positional effects. Mean time divided by one second is the mixer's share of one core.
/// Rendering goes in 480-frame blocks, the size a device period asks for at 48 kHz.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private const int DevicePeriod = 480;

    private readonly float[] block = new float[DevicePeriod * AudioMixer.Channels];
    private AudioMixer mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        for (var channel = 0; channel < 2; channel++)
        {
            var music = mixer.CreateVoice();
            music.Clip = Tone(seconds: 7.3 + channel, channels: 2, frequency: 220 * (channel + 1));
            music.Loop = true;
            music.Volume = 0.6f;
            music.Play();
        }

        for (var effect = 0; effect < 8; effect++)
        {
            var position = new Vector3(effect - 4, 0, 3);
            // Looped so that all eight stay playing for every measured second.
            mixer.PlayClipAtPoint(Tone(seconds: 0.4 + effect * 0.1, channels: 1, frequency: 600 + effect * 90), position, 0.8f)!.Loop = true;
        }
    }

    [Benchmark(Description = "Render 1 s: 2 music + 8 effects")]
    public float RenderOneSecond()
    {
        for (var rendered = 0; rendered < AudioMixer.SampleRate; rendered += DevicePeriod)
        {
            mixer.Render(block);
        }

        return block[0];
    }

    private static AudioClip Tone(double seconds, int channels, double frequency)
    {
        var frames = (int)(seconds * AudioMixer.SampleRate);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * (float)Math.Sin(2 * Math.PI * frequency * (i / channels) / AudioMixer.SampleRate);
        }

        return AudioClip.FromPcm(samples, channels, AudioMixer.SampleRate, "tone");
    }
}
