/*
 * Tests the two-channel music manager, in which channel 0 carries the main track and channel 1 an
 * intro or an inserted track. The clips registered in the constructor hold constant values, so a
 * rendered sample tells which track is heard: 0.25 for main, 0.125 for other, 0.5 for intro and
 * jingle. Time moves only when a test asks for it: Host.Step runs a frame's logic, Render advances
 * the audio clock alone, and Frames runs frames together with their audio.
 */
using System.Numerics;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class MusicManagerTests : IDisposable
{
    private const string Main = "Audio/BGM_main";
    private const string Other = "Audio/BGM_other";
    private const string Intro = "Audio/BGM_intro";
    private const string Jingle = "Audio/jingle";
    private const string Missing = "Audio/none";
    /// <summary>
    /// Shared by the clip and by the tests that work out when the inserted track ends, so the two
    /// cannot drift apart.
    /// </summary>
    private const double JingleSeconds = 0.5;

    private readonly AudioStage stage = new();
    private readonly MusicManager music;

    public MusicManagerTests()
    {
        music = stage.StartMusic();
        music.Add(Main, AudioStage.Constant("BGM_main", 2.0, 0.25f));
        music.Add(Other, AudioStage.Constant("BGM_other", 2.0, 0.125f));
        music.Add(Intro, AudioStage.Constant("BGM_intro", 0.3, 0.5f));
        music.Add(Jingle, AudioStage.Constant("jingle", JingleSeconds, 0.5f));
    }

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Start_puts_one_source_on_each_of_two_channel_objects_under_the_host()
    {
        foreach (var name in new[] { "Audio0", "Audio1" })
        {
            var channel = stage.ManagerHost.Transform.Find(name);
            Assert.NotNull(channel);
            Assert.Single(channel.SceneObject.GetComponents<AudioSource>());
        }
    }

    [Theory]
    [InlineData(Main, true)]
    [InlineData("Audio/BGM_main.ogg", true)]
    [InlineData(Other, false)]
    public void A_second_PlayBacksound_keeps_a_track_whose_name_the_path_contains(string second, bool kept)
    {
        music.PlayBacksound(Main, 0);
        stage.Frames(6);
        var position = stage.Channel(0).TimeSamples;
        // Without progress past 0, a kept track and a restarted one would look the same below.
        Assert.True(position > 0);

        // The path is compared with the Name of the clip on the channel. "Audio/BGM_main.ogg"
        // contains "BGM_main" and keeps the track, although no clip is registered under that path;
        // "Audio/BGM_other" does not, so its clip starts from 0.
        music.PlayBacksound(second, 0);

        Assert.Equal(kept ? "BGM_main" : "BGM_other", stage.Channel(0).Clip?.Name);
        Assert.Equal(kept ? position : 0, stage.Channel(0).TimeSamples);
        Assert.True(stage.Channel(0).IsPlaying);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Channels_other_than_0_and_1_are_ignored(int channel)
    {
        music.PlayBacksound(Main, 0);
        music.PlayBacksound(Intro, 1);
        stage.Frame();

        // Both channels already hold different tracks, so an index that was clamped or wrapped to
        // 0 or 1 would show up as a changed clip or a stopped channel.
        music.PlayBacksound(Other, channel);
        music.StopBacksound(channel);

        Assert.Equal("BGM_main", stage.Channel(0).Clip?.Name);
        Assert.Equal("BGM_intro", stage.Channel(1).Clip?.Name);
        Assert.True(stage.Channel(0).IsPlaying);
        Assert.True(stage.Channel(1).IsPlaying);
    }

    [Fact]
    public void A_path_naming_no_clip_leaves_the_channel_silent_and_StopAll_clears_both()
    {
        music.PlayBacksound(Main, 0);
        music.PlayBacksound(Missing, 1);
        stage.Frame();
        Assert.Null(stage.Channel(1).Clip);
        Assert.False(stage.Channel(1).IsPlaying);

        music.StopAllBacksound();

        Assert.Null(stage.Channel(0).Clip);
        Assert.All(stage.Frames(2), sample => Assert.Equal(0f, sample));
    }

    [Fact]
    public void Inserting_a_missing_clip_resumes_the_main_track_next_frame_fading_in_from_silence()
    {
        music.PlayBacksound(Main, 0);
        stage.Frames(3);

        music.InsertBacksound(Missing);
        // The main track pauses inside the insert call, even though there is nothing to play;
        // resuming it takes a step.
        Assert.False(stage.Channel(0).IsPlaying);

        stage.Host.Step();
        Assert.True(stage.Channel(0).IsPlaying);
        Assert.Equal(0f, stage.Channel(0).Volume);

        // Volume changes only in a step, so each render is followed by one. Half volume after 0.65
        // s fits a linear fade of 1.3 s; the next 0.7 s brings the total to 1.35 s, past the end,
        // where the volume holds at 1.
        stage.Render((int)(0.65 * AudioMixer.SampleRate));
        stage.Host.Step();
        Assert.Equal(0.5f, stage.Channel(0).Volume, 3);

        stage.Render((int)(0.7 * AudioMixer.SampleRate));
        stage.Host.Step();
        Assert.Equal(1f, stage.Channel(0).Volume);
    }

    [Fact]
    public void An_inserted_track_holds_the_main_track_until_it_ends_then_the_main_track_fades_in()
    {
        music.PlayBacksound(Main, 0);
        stage.Frames(3);
        var pausedAt = stage.Channel(0).TimeSamples;

        music.InsertBacksound(Jingle);
        stage.Host.Step();
        var heard = stage.Frames(20);

        // The first 20 frames lie inside the jingle's 0.5 s. A sample of exactly 0.5 also rules
        // out the main track, which would add its 0.25.
        Assert.All(heard, sample => Assert.Equal(0.5f, sample));
        Assert.Equal(pausedAt, stage.Channel(0).TimeSamples);
        // Forty frames reach past the end of the jingle but not past the fade, hence a volume
        // strictly between 0 and 1.
        stage.Frames(20);
        Assert.True(stage.Channel(0).IsPlaying);
        Assert.InRange(stage.Channel(0).Volume, 0.01f, 0.99f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unmuting_after_the_inserted_track_has_ended_resumes_the_main_track_at_once_without_a_fade(bool framesRunWhileMuted)
    {
        music.PlayBacksound(Main, 0);
        stage.Frames(3);
        music.InsertBacksound(Jingle);
        stage.Frame();
        music.SetMute(true);
        Assert.False(stage.Channel(1).IsPlaying);

        var pastTheEnd = (int)((JingleSeconds + 0.1) * AudioMixer.SampleRate);
        if (framesRunWhileMuted)
        {
            // The division rounds down, so one more frame makes sure the end of the jingle is
            // passed.
            stage.Frames(pastTheEnd / AudioStage.FrameAudio + 1);
        }
        else
        {
            // No frame runs here, so nothing notices the end of the jingle until SetMute(false)
            // compares it with the audio clock.
            stage.Render(pastTheEnd);
        }

        Assert.False(stage.Channel(0).IsPlaying);
        music.SetMute(false);

        Assert.True(stage.Channel(0).IsPlaying);
        // A fade would still be below full volume after five frames, so 1 shows that there was
        // none.
        stage.Frames(5);
        Assert.Equal(1f, stage.Channel(0).Volume);
    }

    [Fact]
    public void Unmuting_before_the_inserted_track_ends_keeps_the_main_track_paused_until_its_fade_in()
    {
        music.PlayBacksound(Main, 0);
        stage.Frames(3);
        // Taken before the insert and not extended for the muted frames: the end of the inserted
        // track is fixed on the audio clock, which keeps running while the channel is paused.
        var resumeTime = stage.Audio.DspTime + JingleSeconds;
        music.InsertBacksound(Jingle);
        stage.Frame();
        music.SetMute(true);
        stage.Frames(5);

        music.SetMute(false);
        Assert.True(stage.Channel(1).IsPlaying);
        while (stage.Audio.DspTime < resumeTime)
        {
            Assert.False(stage.Channel(0).IsPlaying);
            stage.Frame();
        }

        Assert.True(stage.Channel(0).IsPlaying);
        // The fade starts when the track resumes, so its volume is still 0 at this point.
        Assert.Equal(0f, stage.Channel(0).Volume);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12_345)]
    public void The_sequence_goes_from_intro_to_loop_without_gap_or_overlap(int clockFramesBefore)
    {
        // With 12,345 frames already played the seam must still come right after the intro, so the
        // schedule has to count from the current audio clock and not from zero.
        stage.Render(clockFramesBefore);
        var introFrames = music.Get(Intro)!.Frames;

        music.PlayBacksoundSequence(Intro, Main);
        stage.Host.Step();
        // 700-frame blocks put the seam inside a block rather than on a frame boundary.
        var heard = stage.Frames(70, audioPerFrame: 700);

        // An overlap would mix to 0.75 and end the run of 0.5 before introFrames. A gap would give
        // 0 at the right index, which only the check of the samples after the seam catches.
        var firstAfterIntro = Array.FindIndex(heard, sample => sample != 0.5f);
        Assert.Equal(introFrames, firstAfterIntro);
        // Take(5) keeps the failure message short when many samples are wrong.
        var wrongAfterSeam = heard.Skip(firstAfterIntro).Select((sample, i) => (sample, i)).Where(p => p.sample != 0.25f).Take(5);
        Assert.Empty(wrongAfterSeam);
        Assert.True(stage.Channel(0).Loop);
        Assert.False(stage.Channel(1).Loop);
    }

    [Fact]
    public void Clips_are_loaded_once_and_cached_under_the_path_as_passed()
    {
        var file = Path.Combine(stage.ResourceFolder, "Audio", "beep.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Wav.Silence(frames: 480));

        var loaded = music.LoadAudioClip("Audio/beep");
        // With the file gone, the later calls can be answered only from the cache.
        File.Delete(file);

        Assert.Equal("beep", loaded?.Name);
        Assert.Same(loaded, music.LoadAudioClip("Audio/beep"));
        Assert.Same(loaded, music.Get("Audio/beep"));
        Assert.Null(music.LoadAudioClip(Missing));
        Assert.Null(music.Get(Missing));
        // Adding under a path that is already cached keeps the first clip.
        music.Add("Audio/beep", AudioStage.Constant("other", 0.1, 0f));
        Assert.Same(loaded, music.Get("Audio/beep"));
    }

    [Fact]
    public void PlaySfx_plays_only_cached_clips_and_ignores_the_music_mute()
    {
        var file = Path.Combine(stage.ResourceFolder, "Audio", "click.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Wav.Silence(frames: 480));
        music.SetMute(true);
        var voices = stage.Audio.Mixer.VoiceCount;

        // A playable file exists at this path but has not been loaded, so the unchanged voice
        // count shows that PlaySfx does not load on demand.
        music.PlaySfx("Audio/click", Vector3.Zero, 1f);
        Assert.Equal(voices, stage.Audio.Mixer.VoiceCount);

        music.Add("Audio/click", AudioStage.Constant("click", 0.1, 0.5f));
        music.PlaySfx("Audio/click", Vector3.Zero, 1f);
        Assert.Equal(voices + 1, stage.Audio.Mixer.VoiceCount);
        // No music was started, so a non-zero sample can only come from the effect, and it is
        // heard despite the mute.
        Assert.Contains(stage.Render(480), sample => sample != 0f);
    }
}
