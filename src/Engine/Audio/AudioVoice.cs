using System.Numerics;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// One playing slot of the mixer: a clip with its own position, loop flag and volume. Called from the main
/// thread while the output renders on its own thread, so every member takes the mixer's lock.
/// <para>
/// A disabled voice is inaudible but keeps running: a start asked for while disabled begins on the audio
/// clock as if enabled, and the voice is heard from wherever it has got to once enabled again. That keeps a
/// track armed while disabled and a follower scheduled against the same clock aligned to the sample.
/// </para>
/// </summary>
public sealed class AudioVoice
{
    private readonly AudioMixer mixer;
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;
    private bool enabled = true;
    private VoiceState state;

    // Frames into the clip; negative while a scheduled start is that many frames ahead. Pausing freezes it,
    // so a paused pending start keeps its remaining delay and paused followers stay in step.
    private long cursor;

    internal AudioVoice(AudioMixer mixer) => this.mixer = mixer;

    /// <summary>The mixer this voice plays in (sessions replace the mixer, so callers must not assume the current one).</summary>
    internal AudioMixer Owner => mixer;

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play; changing it stops the voice.</summary>
    public AudioClip? Clip
    {
        get { lock (mixer.Gate) { return clip; } }
        set
        {
            lock (mixer.Gate)
            {
                if (!ReferenceEquals(clip, value))
                {
                    clip = value;
                    state = VoiceState.Stopped;
                    cursor = 0;
                }
            }
        }
    }

    public bool Loop
    {
        get { lock (mixer.Gate) { return loop; } }
        set { lock (mixer.Gate) { loop = value; } }
    }

    /// <summary>Gain from 0 to 1.</summary>
    public float Volume
    {
        get { lock (mixer.Gate) { return volume; } }
        set { lock (mixer.Gate) { volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); } }
    }

    /// <summary>Whether the voice is heard; see the class notes for what a disabled voice does.</summary>
    public bool Enabled
    {
        get { lock (mixer.Gate) { return enabled; } }
        set { lock (mixer.Gate) { enabled = value; } }
    }

    /// <summary>True from a start request (also while a scheduled start is pending) until stop, pause or the end of a clip that does not loop.</summary>
    public bool IsPlaying
    {
        get { lock (mixer.Gate) { return state == VoiceState.Playing && clip is not null; } }
    }

    /// <summary>Position in the clip in frames at the mixer's rate (0 while a start is pending).</summary>
    public int TimeSamples
    {
        get { lock (mixer.Gate) { return (int)Math.Max(cursor, 0); } }
        set { lock (mixer.Gate) { cursor = Math.Clamp(value, 0, Math.Max((clip?.Frames ?? 0) - 1, 0)); } }
    }

    /// <summary>Position in the clip in seconds.</summary>
    public double Time
    {
        get => TimeSamples / (double)AudioMixer.SampleRate;
        set => TimeSamples = (int)Math.Min(Math.Round(value * AudioMixer.SampleRate), int.MaxValue);
    }

    /// <summary>Set for one-shots: pan and attenuation follow this point relative to the listener.</summary>
    internal Vector3? WorldPosition { get; set; }

    /// <summary>Set for one-shots: the mixer drops the voice once its clip has ended.</summary>
    internal bool RemoveWhenDone { get; init; }

    /// <summary>Plays from the start, beginning with the next frame the mixer renders.</summary>
    public void Play()
    {
        lock (mixer.Gate)
        {
            state = VoiceState.Playing;
            cursor = 0;
        }
    }

    /// <summary>
    /// Plays from the start at <paramref name="dspTime"/> on the audio clock, to the sample. A time already
    /// passed keeps to the clock: the voice starts at once, as far into the clip as it would be by now, so
    /// voices scheduled against one reading of the clock stay aligned even if the output rendered meanwhile.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        lock (mixer.Gate)
        {
            state = VoiceState.Playing;
            cursor = mixer.RenderedFramesUnlocked - (long)Math.Round(dspTime * AudioMixer.SampleRate);
            if (cursor > 0 && clip is { Frames: > 0 } c)
            {
                cursor = loop ? cursor % c.Frames : Math.Min(cursor, c.Frames);
            }
        }
    }

    /// <summary>Holds the position (or the remaining delay of a pending start) until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        lock (mixer.Gate)
        {
            if (state == VoiceState.Playing)
            {
                state = VoiceState.Paused;
            }
        }
    }

    public void UnPause()
    {
        lock (mixer.Gate)
        {
            if (state == VoiceState.Paused)
            {
                state = VoiceState.Playing;
            }
        }
    }

    public void Stop()
    {
        lock (mixer.Gate)
        {
            state = VoiceState.Stopped;
            cursor = 0;
        }
    }

    /// <summary>
    /// Adds this voice's next <paramref name="frames"/> into the stereo block. Runs on the output thread under
    /// the mixer's lock and allocates nothing. Returns true when the voice has just finished its clip.
    /// </summary>
    internal bool MixInto(Span<float> output, int frames, Vector3 listener)
    {
        if (state != VoiceState.Playing || clip is not { } c)
        {
            return false;
        }

        var written = 0;
        if (cursor < 0)
        {
            var wait = -cursor;
            if (wait >= frames)
            {
                cursor += frames;
                return false;
            }

            written = (int)wait;
            cursor = 0;
        }

        var (left, right) = Gains(listener);
        var audible = enabled && (left > 0f || right > 0f);
        while (written < frames)
        {
            var available = c.Frames - cursor;
            if (available <= 0)
            {
                if (!loop || c.Frames == 0)
                {
                    state = VoiceState.Stopped;
                    cursor = 0;
                    return true;
                }

                cursor = 0;
                continue;
            }

            var take = (int)Math.Min(available, frames - written);
            if (audible)
            {
                Accumulate(c, (int)cursor, output.Slice(written * AudioMixer.Channels, take * AudioMixer.Channels), left, right);
            }

            cursor += take;
            written += take;
        }

        if (!loop && cursor >= c.Frames)
        {
            state = VoiceState.Stopped;
            cursor = 0;
            return true;
        }

        return false;
    }

    private (float Left, float Right) Gains(Vector3 listener)
    {
        if (WorldPosition is not { } position)
        {
            return (volume, volume);
        }

        var (left, right) = SpatialGain.From(position - listener);
        return (left * volume, right * volume);
    }

    private static void Accumulate(AudioClip clip, int start, Span<float> output, float left, float right)
    {
        var samples = clip.Samples;
        var frames = output.Length / 2;
        if (clip.Channels == 1)
        {
            var source = samples.AsSpan(start, frames);
            for (var i = 0; i < frames; i++)
            {
                output[2 * i] += source[i] * left;
                output[2 * i + 1] += source[i] * right;
            }
        }
        else
        {
            var source = samples.AsSpan(start * 2, frames * 2);
            for (var i = 0; i < frames; i++)
            {
                output[2 * i] += source[2 * i] * left;
                output[2 * i + 1] += source[2 * i + 1] * right;
            }
        }
    }
}
