using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Preferences;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services;

/// <summary>
/// Background music on two channels, registered as "MusicManager": channel 0 carries the main track,
/// channel 1 an intro, an inserted one-shot or any track a script puts there. Holds the persisted music
/// mute switch and a clip cache, and plays positional sound effects, which the mute does not touch.
/// <para>
/// A track is armed rather than simply started: its source is disabled, told to play and paused at once
/// when muted; the per-frame routine enables it on the next frame. The audio layer keeps a disabled start
/// running on the audio clock, so scheduled followers stay aligned to the sample.
/// </para>
/// </summary>
public sealed partial class MusicManager : View
{
    public const string Channel0Name = "Audio0";
    public const string Channel1Name = "Audio1";

    /// <summary>The track the game starts on channel 0 once the server list is read.</summary>
    public const string MainBacksound = "Audio/BGM_main";

    private const double mainBGMFadeInTime = 1.3;

    private readonly AudioSource?[] audios = new AudioSource?[2];
    private readonly AudioClipCache sounds = new();
    private bool muted;
    private string backsoundMuteKey = "";
    private bool mainBGMWaiting;
    private double mainBGMResumeTime = -1;
    private bool mainBGMFadeIn;
    private double mainBGMFadeInBeginTime = -1;
    private PlayerPreferences? preferences;

    /// <summary>Where the mute switch persists; the user's player preferences unless a test supplies its own.</summary>
    internal PlayerPreferences Preferences
    {
        get => preferences ??= World.Run.Preferences;
        set => preferences = value;
    }

    private AudioSource Main => Channels[0];

    private AudioSource Secondary => Channels[1];

    // The channels exist from the start hook on; a call that comes earlier in the same frame (the start-up
    // path may play music before this component's first frame) builds them then instead of failing.
    private AudioSource[] Channels
    {
        get
        {
            if (audios[0] is null)
            {
                CreateChannels();
            }

            return audios!;
        }
    }

    /// <summary>Stores the clip under <paramref name="key"/> unless the key is taken or the clip is null.</summary>
    public void Add(string? key, AudioClip? value) => sounds.Add(key, value);

    public AudioClip? Get(string? key) => sounds.Get(key);

    /// <summary>The cached clip, else the clip at <paramref name="path"/> in the built-in resources (then cached), else null.</summary>
    public AudioClip? LoadAudioClip(string? path) => sounds.Load(path);

    /// <summary>Sets and persists the music mute switch and pauses or resumes both channels (never with a fade).</summary>
    public void SetMute(bool mute)
    {
        muted = mute;
        if (mute)
        {
            foreach (var source in Channels)
            {
                if (source.Clip is not null && source.IsPlaying)
                {
                    source.Pause();
                }
            }
        }
        else
        {
            ResumeAfterUnmute();
        }

        // Applied before it is stored, so a full disk costs the remembered setting, not the switch itself.
        Preferences.SetInt(backsoundMuteKey, mute ? 1 : 0);
    }

    // Decoding the main track takes a frame's worth of time and more; begun here, it runs while the
    // launch screen waits for the server list instead of holding up the frame that starts the update.
    protected override void OnCreate() => sounds.Preload(MainBacksound);

    protected override void OnStart()
    {
        _ = Channels;
    }

    protected override void OnUpdate()
    {
        if (audios[0] is null)
        {
            return;
        }

        foreach (var source in Channels)
        {
            if (!source.Enabled)
            {
                source.Enabled = true;
                if (muted && source.IsPlaying)
                {
                    source.Pause();
                }
            }
        }

        var now = World.Run.Audio.DspTime;
        if (mainBGMWaiting && now >= mainBGMResumeTime)
        {
            mainBGMWaiting = false;
            if (Main.Clip is not null && !muted)
            {
                Main.UnPause();
                Main.Volume = 0f;
                mainBGMFadeInBeginTime = now;
                mainBGMFadeIn = true;
                return;
            }
        }

        if (mainBGMFadeIn && Main.Clip is not null && Main.IsPlaying)
        {
            Main.Volume = (float)Math.Min((now - mainBGMFadeInBeginTime) / mainBGMFadeInTime, 1.0);
            if (now >= mainBGMFadeInBeginTime + mainBGMFadeInTime)
            {
                mainBGMFadeIn = false;
            }
        }
    }

    private void ResumeAfterUnmute()
    {
        if (Main.Clip is not null)
        {
            if (!mainBGMWaiting)
            {
                Main.UnPause();
            }
            else if (World.Run.Audio.DspTime >= mainBGMResumeTime)
            {
                Main.UnPause();
                mainBGMWaiting = false;
            }
        }

        if (Secondary.Clip is not null)
        {
            Secondary.UnPause();
        }
    }

    private void CreateChannels()
    {
        audios[0] = CreateChannel(Channel0Name);
        audios[1] = CreateChannel(Channel1Name);
        backsoundMuteKey = AudioPreferenceKeys.BackSound;
        muted = Preferences.GetInt(backsoundMuteKey, 0) == 1;
    }

    private AudioSource CreateChannel(string name)
    {
        var channel = World.CreateObject(name, Transform);
        return channel.AddComponent<AudioSource>();
    }

    /// <summary>Disables the source, starts it (now or at an audio-clock time) and pauses it at once when muted.</summary>
    private void Arm(AudioSource source, double? startAt = null)
    {
        source.Enabled = false;
        if (startAt is { } time)
        {
            source.PlayScheduled(time);
        }
        else
        {
            source.Play();
        }

        if (muted)
        {
            source.Pause();
        }
    }
}
