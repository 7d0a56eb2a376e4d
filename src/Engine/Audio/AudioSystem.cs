using System.Numerics;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// The process-wide audio session: one mixer and the output that drives it. Until <see cref="Start"/> is
/// called there is a mixer without output, whose clock stands still.
/// </summary>
public static class AudioSystem
{
    private static readonly object Lock = new();
    private static IAudioOutput? output;

    /// <summary>The current session's mixer; replaced by <see cref="Start"/>.</summary>
    public static AudioMixer Mixer { get; private set; } = new();

    /// <summary>Seconds on the audio clock.</summary>
    public static double DspTime => Mixer.DspTime;

    /// <summary>Global gain over everything: 0 silences, 1 restores.</summary>
    public static float ListenerVolume
    {
        get => Mixer.ListenerVolume;
        set => Mixer.ListenerVolume = value;
    }

    /// <inheritdoc cref="AudioMixer.PlayClipAtPoint"/>
    public static AudioVoice? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        Mixer.PlayClipAtPoint(clip, position, volume);

    /// <summary>
    /// Begins a new session on <paramref name="newOutput"/> with a fresh mixer, ending the previous one.
    /// Voices made before belong to the old mixer and fall silent, so start audio before creating sources.
    /// </summary>
    public static void Start(IAudioOutput newOutput)
    {
        lock (Lock)
        {
            output?.Dispose();
            Mixer = new AudioMixer();
            output = newOutput;
            newOutput.Start(Mixer);
        }
    }

    /// <summary>Stops the output; the mixer stays, with its clock standing still.</summary>
    public static void Shutdown()
    {
        lock (Lock)
        {
            output?.Dispose();
            output = null;
        }
    }
}
