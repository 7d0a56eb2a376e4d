using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services;

public sealed partial class MusicManager
{
    /// <summary>
    /// Plays <paramref name="name"/> looping on channel 0 or 1 (other channels are ignored). A channel already
    /// playing a clip whose name <paramref name="name"/> contains keeps playing; a path that names no clip
    /// leaves the channel silent.
    /// </summary>
    public void PlayBacksound(string? name, int channel)
    {
        if (channel is not (0 or 1))
        {
            return;
        }

        var source = Channels[channel];
        if (source.Clip is { } current)
        {
            if (Names(name, current))
            {
                return;
            }

            source.Stop();
            source.Clip = null;
        }

        source.Loop = true;
        source.Clip = LoadAudioClip(name);
        if (source.Clip is not null)
        {
            Arm(source);
        }
    }

    /// <summary>Stops channel 0 or 1 and clears its clip; other channels are ignored.</summary>
    public void StopBacksound(int channel)
    {
        if (channel is 0 or 1)
        {
            var source = Channels[channel];
            source.Stop();
            source.Clip = null;
        }
    }

    /// <summary>Plays <paramref name="firstName"/> once on channel 1, then <paramref name="secondName"/> looping on channel 0 without a gap.</summary>
    public void PlayBacksoundSequence(string? firstName, string? secondName)
    {
        Release(Main, secondName);
        Release(Secondary, firstName);
        Secondary.Loop = false;
        Secondary.Clip = LoadAudioClip(firstName);
        Main.Loop = true;
        Main.Clip = LoadAudioClip(secondName);

        // One reading of the clock, taken after loading (which can take a while under a live device), for
        // both starts: the loop is due exactly where the intro ends.
        var now = World.Run.Audio.DspTime;
        var introLength = 0.0;
        if (Secondary.Clip is { } intro)
        {
            introLength = intro.Length;
            Arm(Secondary, now);
        }

        if (Main.Clip is not null)
        {
            Arm(Main, now + introLength);
        }
    }

    /// <summary>
    /// Pauses channel 0, plays <paramref name="name"/> once on channel 1 and lets channel 0 resume with a
    /// 1.3 s fade-in once that track has ended (at once, on the next frame, when the path names no clip).
    /// </summary>
    public void InsertBacksound(string? name)
    {
        if (Main.Clip is not null)
        {
            Main.Pause();
        }

        Release(Secondary, name);
        Secondary.Loop = false;
        Secondary.Clip = LoadAudioClip(name);
        var now = World.Run.Audio.DspTime;
        var length = 0.0;
        if (Secondary.Clip is { } inserted)
        {
            length = inserted.Length;
            Arm(Secondary, now);
        }

        mainBGMWaiting = true;
        mainBGMResumeTime = now + length;
    }

    /// <summary>Stops both channels, clears their clips and gives the memory back.</summary>
    public void StopAllBacksound()
    {
        foreach (var source in Channels)
        {
            source.Stop();
            source.Clip = null;
        }

        Util.ClearMemory();
    }

    private static bool Names(string? requested, AudioClip clip) =>
        requested is not null && requested.Contains(clip.Name, StringComparison.Ordinal);

    /// <summary>Stops the channel; unless <paramref name="next"/> names its clip again, lets the clip go.</summary>
    private static void Release(AudioSource source, string? next)
    {
        if (source.Clip is not { } current)
        {
            return;
        }

        source.Stop();
        if (!Names(next, current))
        {
            source.Clip = null;
            Util.ClearMemory();
        }
    }
}
