using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Preferences;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Bench.Services;

/// <summary>
/// The mixer's cost for one second of audio with the load the shell puts on it through its managers: two
/// music channels started by <see cref="MusicManager.PlayBacksound"/> and eight positional effects from
/// <see cref="MusicManager.Play"/>, topped up whenever one ends. Mean time divided by one second is the
/// share of one core. 480-frame blocks, the size a device period asks for at 48 kHz.
/// </summary>
[MemoryDiagnoser]
public class MusicManagerMixBenchmark : IDisposable
{
    private const int DevicePeriod = 480;
    private const int Effects = 8;

    private readonly HeadlessAudioOutput output = new();
    private readonly float[] block = new float[DevicePeriod * AudioMixer.Channels];
    private readonly string preferencesFolder = Path.Combine(Path.GetTempPath(), "fernwhistle-bench-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host = null!;
    private MusicManager music = null!;
    private AudioClip effect = null!;
    private int nextEffect;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.World.Run.Audio.Start(output);
        var managerHost = host.World.CreateObject("GameManager");
        music = managerHost.AddComponent<MusicManager>();
        music.Preferences = new PlayerPreferences(Path.Combine(preferencesFolder, PlayerPreferences.FileName));
        host.Step();

        music.Add("Audio/BGM_main", Tone("BGM_main", seconds: 7.3, channels: 2, frequency: 220));
        music.Add("Audio/BGM_second", Tone("BGM_second", seconds: 8.3, channels: 2, frequency: 440));
        music.PlayBacksound("Audio/BGM_main", 0);
        music.PlayBacksound("Audio/BGM_second", 1);
        host.Step();

        effect = Tone("effect", seconds: 3, channels: 1, frequency: 660);
        TopUpEffects();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Shutdown();
        host.World.Run.Audio.Shutdown();
        output.Dispose();
        if (Directory.Exists(preferencesFolder))
        {
            Directory.Delete(preferencesFolder, recursive: true);
        }

        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "Render 1 s via managers: 2 music + 8 effects")]
    public float RenderOneSecond()
    {
        for (var rendered = 0; rendered < AudioMixer.SampleRate; rendered += DevicePeriod)
        {
            output.Render(block);
        }

        TopUpEffects();
        return block[0];
    }

    private void TopUpEffects()
    {
        while (host.World.Run.Audio.Mixer.VoiceCount < 2 + Effects)
        {
            music.Play(effect, new Vector3((nextEffect++ % Effects) - 4, 0, 3), 0.8f);
        }
    }

    private static AudioClip Tone(string name, double seconds, int channels, double frequency)
    {
        var frames = (int)(seconds * AudioMixer.SampleRate);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * (float)Math.Sin(2 * Math.PI * frequency * (i / channels) / AudioMixer.SampleRate);
        }

        return AudioClip.FromPcm(samples, channels, AudioMixer.SampleRate, name);
    }
}
