/*
 * Checks how the stored audio switches steer MusicManager and SoundManager, using rendered sound
 * as evidence. AudioStage supplies preferences in a fresh folder, and its clips hold one nonzero
 * value throughout, so a zero sample means silence. A test stores a switch or sets it through a
 * manager, starts playback, then looks at samples, channel state or the mixer's voice count.
 */
using System.Numerics;
using Fernwhistle.Engine.Preferences;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.Tests.Services;

/// <summary>The persisted switches: the music mute both managers read, and the sound-effect switch.</summary>
public sealed class AudioSwitchTests : IDisposable
{
    private const string Main = "Audio/BGM_main";
    private const string Intro = "Audio/BGM_intro";

    private readonly AudioStage stage = new();

    public void Dispose() => stage.Dispose();

    [Theory]
    [InlineData("play")]
    [InlineData("sequence")]
    [InlineData("insert")]
    public void With_the_switch_stored_as_muted_every_started_track_stays_paused_until_unmuted(string start)
    {
        // Stored before the manager starts, so the mute has to come from the preferences and not
        // from a call to SetMute.
        stage.Preferences.SetInt(AudioPreferenceKeys.BackSound, 1);
        var music = stage.StartMusic();
        music.Add(Main, AudioStage.Constant("BGM_main", 2.0, 0.25f));
        music.Add(Intro, AudioStage.Constant("BGM_intro", 0.3, 0.5f));
        switch (start)
        {
            case "play":
                music.PlayBacksound(Main, 0);
                music.PlayBacksound(Intro, 1);
                break;
            case "sequence":
                music.PlayBacksoundSequence(Intro, Main);
                break;
            default:
                music.InsertBacksound(Intro);
                break;
        }

        // Thirty frames are half a second, longer than the 0.3 s intro, so a sequence that kept
        // running while muted would have reached its second track by now.
        Assert.All(stage.Frames(30), sample => Assert.Equal(0f, sample));
        Assert.False(stage.Channel(0).IsPlaying);
        Assert.False(stage.Channel(1).IsPlaying);

        music.SetMute(false);

        // Nothing is started again here: the track held back by the mute has to sound once it is
        // lifted.
        Assert.Contains(stage.Frames(2), sample => sample != 0f);
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, false)]
    public void Both_managers_read_the_music_switch_under_one_key(bool? setMute, int? stored, bool canPlayBackSound)
    {
        var music = stage.StartMusic();
        var sound = stage.StartSound();
        if (setMute is { } mute)
        {
            music.SetMute(mute);
        }

        // A second instance reads the file afresh, which shows that SetMute saved the value and
        // did not only change it in memory. When SetMute was not called, the key must be absent.
        var reopened = new PlayerPreferences(stage.Preferences.FilePath);
        // The literal is pinned because a changed key would leave choices already stored under the
        // old one unread.
        Assert.Equal("Fernwhistle_BackSound", AudioPreferenceKeys.BackSound);
        Assert.Equal(stored, reopened.HasKey(AudioPreferenceKeys.BackSound) ? reopened.GetInt(AudioPreferenceKeys.BackSound) : null);
        Assert.Equal(canPlayBackSound, sound.CanPlayBackSound());

        music.Add(Main, AudioStage.Constant("BGM_main", 2.0, 0.25f));
        music.PlayBacksound(Main, 0);
        stage.Frame();
        Assert.Equal(setMute != true, stage.Channel(0).IsPlaying);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Sound_effects_play_unless_their_switch_holds_something_other_than_1(int? stored, bool plays)
    {
        if (stored is { } value)
        {
            stage.Preferences.SetInt(AudioPreferenceKeys.SoundEffect, value);
        }

        var sound = stage.StartSound();
        // Taken as a baseline, so that only the voice added by Play is measured, whatever the
        // mixer already holds.
        var voices = stage.Audio.Mixer.VoiceCount;

        sound.Play(AudioStage.Constant("click", 0.1, 0.5f), Vector3.Zero);

        Assert.Equal("Fernwhistle_SoundEffect", AudioPreferenceKeys.SoundEffect);
        // A missing key counts as on. Of the stored values tried, only 1 plays; 2 is refused just
        // like 0.
        Assert.Equal(plays, sound.CanPlaySoundEffect());
        Assert.Equal(voices + (plays ? 1 : 0), stage.Audio.Mixer.VoiceCount);
    }
}
