using System.Numerics;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Sums every playing voice into interleaved stereo float frames. The frames it has rendered are the audio
/// clock: whoever calls <see cref="Render"/> (a device, a real-time silent output or a test) drives time.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly List<AudioVoice> voices = new(capacity: 64);
    private long renderedFrames;
    private float listenerVolume = 1f;
    private Vector3 listenerPosition;

    /// <summary>Taken by voices too: one lock for all audio state, held only for short steps.</summary>
    internal object Gate { get; } = new();

    /// <summary>Seconds of audio rendered so far: the clock that scheduled starts are made against.</summary>
    public double DspTime => RenderedFrames / (double)SampleRate;

    public long RenderedFrames
    {
        get { lock (Gate) { return renderedFrames; } }
    }

    /// <summary>Global gain over everything: 0 silences, 1 restores.</summary>
    public float ListenerVolume
    {
        get { lock (Gate) { return listenerVolume; } }
        set { lock (Gate) { listenerVolume = float.IsNaN(value) ? 0f : Math.Max(0f, value); } }
    }

    /// <summary>Where positional one-shots are heard from.</summary>
    public Vector3 ListenerPosition
    {
        get { lock (Gate) { return listenerPosition; } }
        set { lock (Gate) { listenerPosition = value; } }
    }

    /// <summary>Voices currently held, one-shots included.</summary>
    public int VoiceCount
    {
        get { lock (Gate) { return voices.Count; } }
    }

    internal long RenderedFramesUnlocked => renderedFrames;

    /// <summary>A new stopped voice that stays in the mixer until <see cref="Remove"/>.</summary>
    public AudioVoice CreateVoice()
    {
        var voice = new AudioVoice(this);
        lock (Gate)
        {
            voices.Add(voice);
        }

        return voice;
    }

    public void Remove(AudioVoice voice)
    {
        lock (Gate)
        {
            voices.Remove(voice);
        }
    }

    /// <summary>
    /// Plays a clip once from a world position through a temporary voice that the mixer drops when the clip
    /// ends. Returns that voice, or null for a null clip.
    /// </summary>
    public AudioVoice? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            return null;
        }

        var voice = new AudioVoice(this) { RemoveWhenDone = true };
        voice.Clip = clip;
        voice.Volume = volume;
        voice.WorldPosition = position;
        voice.Play();
        lock (Gate)
        {
            voices.Add(voice);
        }

        return voice;
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo, its length a multiple of 2) with the next frames
    /// and advances the clock by them. Allocates nothing.
    /// </summary>
    public void Render(Span<float> output)
    {
        if (output.Length % Channels != 0)
        {
            throw new ArgumentException($"Output length {output.Length} is not a whole number of stereo frames.", nameof(output));
        }

        output.Clear();
        var frames = output.Length / Channels;
        lock (Gate)
        {
            // Backwards, so that finished one-shots can be removed in place.
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                var voice = voices[i];
                if (voice.MixInto(output, frames, listenerPosition) && voice.RemoveWhenDone)
                {
                    voices.RemoveAt(i);
                }
            }

            for (var i = 0; i < output.Length; i++)
            {
                output[i] = Math.Clamp(output[i] * listenerVolume, -1f, 1f);
            }

            renderedFrames += frames;
        }
    }
}
