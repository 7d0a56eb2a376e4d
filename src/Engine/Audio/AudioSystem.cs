using System.Numerics;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// A run's audio session: one mixer and the output that drives it. Until <see cref="Start"/> is
/// called there is a mixer without output, whose clock stands still.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Lock gate = new();
    private IAudioOutput? output;

    /// <summary>The current session's mixer; replaced by <see cref="Start"/>.</summary>
    public AudioMixer Mixer { get; private set; } = new();

    /// <summary>Seconds on the audio clock.</summary>
    public double DspTime => Mixer.DspTime;

    /// <summary>Global gain over everything: 0 silences, 1 restores.</summary>
    public float ListenerVolume
    {
        get => Mixer.ListenerVolume;
        set => Mixer.ListenerVolume = value;
    }

    /// <inheritdoc cref="AudioMixer.PlayClipAtPoint"/>
    public AudioVoice? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        Mixer.PlayClipAtPoint(clip, position, volume);

    /// <summary>
    /// Begins a new session on <paramref name="newOutput"/> with a fresh mixer, ending the previous one.
    /// Voices made before belong to the old mixer and fall silent, so start audio before creating sources.
    /// </summary>
    public void Start(IAudioOutput newOutput)
    {
        lock (gate)
        {
            output?.Dispose();
            Mixer = new AudioMixer();
            output = newOutput;
            newOutput.Start(Mixer);
        }
    }

    /// <summary>Stops the output; the mixer stays, with its clock standing still.</summary>
    public void Shutdown()
    {
        lock (gate)
        {
            output?.Dispose();
            output = null;
        }
    }

    public void Dispose() => Shutdown();
}
