using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// A component that plays clips through one voice of the run's mixer. The voice is heard only
/// while the component is enabled on an active object; a start asked for while it is not still runs on the
/// audio clock and is heard from the frame it is enabled (see <see cref="AudioVoice"/>), which is how tracks
/// are armed one frame ahead. Clip, loop and volume are template fields, so copies of an object keep them.
/// </summary>
public sealed class AudioSource : Component
{
    [TemplateField] private AudioClip? clip;
    [TemplateField] private bool loop;
    [TemplateField] private float volume = 1f;
    private AudioVoice? voice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (voice is not null)
            {
                voice.Clip = value;
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>Gain from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Position in the clip in seconds.</summary>
    public double Time
    {
        get => voice?.Time ?? 0;
        set => Voice.Time = value;
    }

    /// <summary>Position in the clip in frames at the mixer's rate.</summary>
    public int TimeSamples
    {
        get => voice?.TimeSamples ?? 0;
        set => Voice.TimeSamples = value;
    }

    /// <summary>The mixer voice, made on first use in the mixer of the session then running.</summary>
    internal AudioVoice Voice => voice ??= CreateVoice();

    /// <inheritdoc cref="AudioMixer.PlayClipAtPoint"/>
    public static AudioVoice? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        RunContext.Require(nameof(AudioSource)).Audio.PlayClipAtPoint(clip, position, volume);

    public void Play() => Voice.Play();

    /// <inheritdoc cref="AudioVoice.PlayScheduled"/>
    public void PlayScheduled(double dspTime) => Voice.PlayScheduled(dspTime);

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.UnPause();

    public void Stop() => voice?.Stop();

    protected internal override void OnEnable()
    {
        if (voice is not null)
        {
            voice.Enabled = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (voice is not null)
        {
            voice.Enabled = false;
        }
    }

    protected internal override void OnDestroy()
    {
        if (voice is not null)
        {
            voice.Stop();
            voice.Owner.Remove(voice);
            voice = null;
        }
    }

    private AudioVoice CreateVoice()
    {
        var made = (SceneObject.World?.Run ?? RunContext.Require(nameof(AudioSource))).Audio.Mixer.CreateVoice();
        made.Clip = clip;
        made.Loop = loop;
        made.Volume = volume;
        made.Enabled = IsActiveAndEnabled;
        return made;
    }
}
