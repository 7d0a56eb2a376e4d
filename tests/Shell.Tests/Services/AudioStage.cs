using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Preferences;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.Tests.Services;

/// <summary>
/// A manager host in a headless world over a headless audio output whose clock moves only when the test
/// renders, with player preferences and built-in audio resources in a fresh folder of their own.
/// </summary>
public sealed class AudioStage : IDisposable
{
    /// <summary>Audio frames of one game frame at 60 frames per second.</summary>
    public const int FrameAudio = AudioMixer.SampleRate / 60;

    private readonly TempFolder folder = new();

    public AudioStage()
    {
        Host.World.Run.Platform.AudioRoot = folder.Path;
        Audio.Start(Output);
        Preferences = new PlayerPreferences(folder.File(PlayerPreferences.FileName));
        ManagerHost = Host.World.CreateObject(Facade.ManagerHostName);
    }

    public HeadlessAudioOutput Output { get; } = new();

    public HeadlessHost Host { get; } = new();

    public PlayerPreferences Preferences { get; }

    public AudioSystem Audio => Host.World.Run.Audio;

    public SceneObject ManagerHost { get; }

    public string ResourceFolder => folder.Path;

    /// <summary>A mono clip holding one value throughout, so the rendered output shows which clips sound.</summary>
    public static AudioClip Constant(string name, double seconds, float value) =>
        AudioClip.FromPcm(Enumerable.Repeat(value, (int)Math.Round(seconds * AudioMixer.SampleRate)).ToArray(), 1, AudioMixer.SampleRate, name);

    /// <summary>A music manager that has run its start hook.</summary>
    public MusicManager StartMusic()
    {
        var music = ManagerHost.AddComponent<MusicManager>();
        music.Preferences = Preferences;
        Host.Step();
        return music;
    }

    public SoundManager StartSound()
    {
        var sound = ManagerHost.AddComponent<SoundManager>();
        sound.Preferences = Preferences;
        Host.Step();
        return sound;
    }

    public AudioSource Channel(int channel) =>
        ManagerHost.Transform.Find(channel == 0 ? MusicManager.Channel0Name : MusicManager.Channel1Name)!.SceneObject.GetComponent<AudioSource>()!;

    /// <summary>Renders one game frame's worth of audio, then runs the frame; returns the left channel.</summary>
    public float[] Frame() => Frames(1);

    public float[] Frames(int count, int audioPerFrame = FrameAudio)
    {
        var left = new List<float>(count * audioPerFrame);
        for (var i = 0; i < count; i++)
        {
            left.AddRange(Render(audioPerFrame));
            Host.Step();
        }

        return [.. left];
    }

    /// <summary>Moves the audio clock by <paramref name="frames"/> without running a game frame; returns the left channel.</summary>
    public float[] Render(int frames)
    {
        var stereo = Output.Render(frames);
        var left = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    public void Dispose()
    {
        Host.Shutdown();
        Audio.Shutdown();
        folder.Dispose();
    }
}
