/*
 * Pulls audio from an AudioMixer block by block through a headless output, so time moves exactly
 * as many frames as a test renders. Voices get constant or ramp clips, which lets a single output
 * sample tell who is playing and from which position. The tests cover scheduling, pausing,
 * disabling, looping, listener volume, and the panning and removal of one-shots. Output is
 * interleaved stereo, and the mixer clock and voice positions carry over from one Render call to
 * the next within a test.
 */
using System.Numerics;
using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private const int FrameBlock = 800; // one 60 Hz game frame of audio
    /// <summary>
    /// 48 frames at 48 kHz.
    /// </summary>
    private const int OneMillisecond = AudioMixer.SampleRate / 1000;

    private readonly AudioMixer mixer = new();
    private readonly HeadlessAudioOutput output = new();

    public AudioMixerTests() => output.Start(mixer);

    public void Dispose() => output.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Intro_then_scheduled_loop_meet_without_gap_or_overlap(bool pausedOnTheWay)
    {
        // 1234 source frames at 22050 Hz: a length that is no whole number of milliseconds or blocks.
        var intro = TestClips.Constant(0.25f, 1234, 22050);
        var loop = TestClips.Constant(0.5f, 1000);
        var introVoice = mixer.CreateVoice();
        var loopVoice = mixer.CreateVoice();
        output.Render(3 * FrameBlock); // the clock is well past zero, as in a running game

        // Armed as the music manager does: disabled, started, enabled one game frame later.
        introVoice.Clip = intro;
        introVoice.Enabled = false;
        introVoice.Play();
        loopVoice.Clip = loop;
        loopVoice.Loop = true;
        loopVoice.Enabled = false;
        // The loop's start is fixed on the mixer clock at the moment of arming, so no Render may
        // come between the intro's Play and this call.
        loopVoice.PlayScheduled(mixer.DspTime + intro.Length);
        // This block is silent yet still counts: the intro moves on 800 frames while disabled. Had
        // it waited, it would run 800 frames into the loop.
        var silentWhileDisabled = output.Render(FrameBlock);
        introVoice.Enabled = true;
        loopVoice.Enabled = true;
        var heard = new List<float>(output.Render(FrameBlock));
        if (pausedOnTheWay)
        {
            // A mute in the middle of the intro: both hold, then both go on together.
            introVoice.Pause();
            loopVoice.Pause();
            // 4000 frames is longer than the roughly 1086 the intro has left, so a loop that kept
            // its original clock time would start during the pause and spoil the seam.
            output.Render(5 * FrameBlock);
            introVoice.UnPause();
            loopVoice.UnPause();
        }

        // One second covers the rest of the intro and dozens of wraps of the 1000-frame loop.
        heard.AddRange(output.Render(AudioMixer.SampleRate));

        Assert.All(silentWhileDisabled, s => Assert.Equal(0f, s));
        var left = Enumerable.Range(0, heard.Count / 2).Select(i => heard[2 * i]).ToArray();
        // 0.3 lies between the intro's 0.25 and the loop's 0.5, so the first sample above it is
        // where the loop begins.
        var seam = Array.FindIndex(left, s => s > 0.3f);
        // Recording began one block after arming, hence the subtraction: about 2686 - 800 = 1886.
        Assert.Equal(intro.Frames - FrameBlock, seam);
        // Silence from a gap reads 0 and an overlap reads 0.75; both differ from the two clip
        // values and are counted.
        var gapOrOverlap = left.Count(s => Math.Abs(s - 0.25f) > 1e-4f && Math.Abs(s - 0.5f) > 1e-4f);
        Assert.InRange(gapOrOverlap, 0, OneMillisecond);
        Assert.All(left[seam..], s => Assert.Equal(0.5f, s, 4)); // the loop also wraps without gaps
        Assert.False(introVoice.IsPlaying);
        Assert.True(loopVoice.IsPlaying);
    }

    [Fact]
    public void Scheduled_start_lands_on_its_sample_inside_a_block()
    {
        var voice = mixer.CreateVoice();
        voice.Clip = TestClips.Constant(0.5f, 4800);
        voice.PlayScheduled(mixer.DspTime + 1234 / (double)AudioMixer.SampleRate);

        // The block is far longer than the delay, so the mixer has to begin the voice partway
        // through it: frame 1233 is silent and 1234 sounds.
        var block = output.Render(4096);

        Assert.Equal(0f, TestClips.Left(block, 1233));
        Assert.Equal(0.5f, TestClips.Left(block, 1234));
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Listener_volume_zero_silences_and_one_restores()
    {
        var voice = mixer.CreateVoice();
        voice.Clip = TestClips.Constant(0.5f, 10_000);
        voice.Loop = true;
        voice.Play();
        // Placed at the listener's default position, so neither distance nor panning lowers its
        // gain.
        mixer.PlayClipAtPoint(TestClips.Constant(0.5f, 10_000), Vector3.Zero);

        mixer.ListenerVolume = 0f;
        var muted = output.Render(FrameBlock);
        // Muting is a gain and not a stop: 1600 of the one-shot's 10,000 frames have passed by the
        // end, so both voices can still be heard.
        mixer.ListenerVolume = 1f;
        var restored = output.Render(FrameBlock);

        Assert.All(muted, s => Assert.Equal(0f, s));
        Assert.All(restored, s => Assert.Equal(1f, s)); // both voices at full gain, summed
    }

    [Fact]
    public void Pause_and_unpause_keep_the_position()
    {
        var voice = mixer.CreateVoice();
        // Sample i is i / 48000, so the first sample after resuming reveals the position: 1000 /
        // 48000.
        voice.Clip = TestClips.Ramp(48_000);
        voice.Play();
        output.Render(1000);

        voice.Pause();
        var paused = output.Render(FrameBlock);
        Assert.Equal(1000, voice.TimeSamples);
        Assert.False(voice.IsPlaying);
        voice.UnPause();
        var resumed = output.Render(FrameBlock);

        Assert.All(paused, s => Assert.Equal(0f, s));
        Assert.Equal(1000 / 48_000f, TestClips.Left(resumed, 0), 6);
        // 1000 + 800 = 1800 frames, or 0.0375 s; the paused block between them adds nothing.
        Assert.Equal(1000 + FrameBlock, voice.TimeSamples);
        Assert.Equal((1000 + FrameBlock) / 48_000.0, voice.Time, 9);
    }

    [Fact]
    public void Disabled_voice_asked_to_play_is_heard_once_enabled_and_not_while_paused()
    {
        var voice = mixer.CreateVoice();
        voice.Clip = TestClips.Constant(0.5f, 48_000);
        voice.Enabled = false;
        voice.Play();

        var whileDisabled = output.Render(FrameBlock);
        voice.Enabled = true;
        var nextFrame = output.Render(FrameBlock);
        voice.Pause();
        var whilePaused = output.Render(FrameBlock);

        Assert.All(whileDisabled, s => Assert.Equal(0f, s));
        // Sound starts at the first sample after enabling, without a second Play.
        Assert.All(nextFrame, s => Assert.Equal(0.5f, s));
        Assert.All(whilePaused, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Disabled_muted_arming_stays_silent_until_unpaused()
    {
        var voice = mixer.CreateVoice();
        voice.Clip = TestClips.Constant(0.5f, 48_000);
        voice.Enabled = false;
        voice.Play();
        // The pause is given while the voice is disabled and has to outlast enabling it.
        voice.Pause();
        output.Render(FrameBlock);
        voice.Enabled = true;

        var mutedButEnabled = output.Render(FrameBlock);
        voice.UnPause();
        var unmuted = output.Render(FrameBlock);

        Assert.All(mutedButEnabled, s => Assert.Equal(0f, s));
        Assert.All(unmuted, s => Assert.Equal(0.5f, s));
        // Three blocks were rendered but the position is one block in, so a paused voice stays put
        // whether it is disabled or enabled.
        Assert.Equal(FrameBlock, voice.TimeSamples);
    }

    [Fact]
    public void One_shot_voice_is_removed_when_its_clip_ends()
    {
        var shot = mixer.PlayClipAtPoint(TestClips.Constant(0.5f, 1000), Vector3.Zero, 0.5f);
        Assert.Equal(1, mixer.VoiceCount);

        // 1600 frames run past the clip's 1000, so the end falls inside this block: frame 999 is
        // the last with sound, at 0.5 × 0.5 volume.
        var block = output.Render(FrameBlock * 2);

        Assert.Equal(0.25f, TestClips.Left(block, 999));
        Assert.Equal(0f, TestClips.Left(block, 1000));
        Assert.Equal(0, mixer.VoiceCount);
        // The handle stays usable after the mixer has dropped the voice and then reports that it
        // is not playing.
        Assert.False(shot!.IsPlaying);
        Assert.Null(mixer.PlayClipAtPoint(null, Vector3.Zero));
    }

    /// <summary>
    /// The last row has a source at positive x that is still left of its listener, so panning must
    /// use the offset between the two and not the source's own position.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int> Positions => new()
    {
        // source, listener, expected sign of (right - left)
        { new Vector3(5, 0, 0), Vector3.Zero, 1 },
        { new Vector3(-5, 0, 2), Vector3.Zero, -1 },
        { new Vector3(0, 0, 5), Vector3.Zero, 0 },
        { new Vector3(10, 0, 0), new Vector3(20, 0, 0), -1 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void One_shot_pans_towards_its_side_of_the_listener(Vector3 source, Vector3 listener, int side)
    {
        mixer.ListenerPosition = listener;
        mixer.PlayClipAtPoint(TestClips.Constant(0.5f, 4800), source);

        var block = output.Render(100);

        var (left, right) = (TestClips.Left(block, 50), TestClips.Right(block, 50));
        // Rounding to five places turns float noise into zero, so the centred case yields a sign
        // of 0.
        Assert.Equal(side, Math.Sign(Math.Round(right - left, 5)));
        Assert.True(Math.Max(left, right) < 0.5f, "a source 5 or more units away is attenuated");
    }

    [Fact]
    public void Near_centred_one_shot_plays_at_full_volume()
    {
        // Half a unit straight ahead: close enough for no attenuation and with no sideways offset
        // to pan.
        mixer.PlayClipAtPoint(TestClips.Constant(0.5f, 4800), new Vector3(0, 0, 0.5f));

        var block = output.Render(100);

        Assert.Equal(0.5f, TestClips.Left(block, 10));
        Assert.Equal(0.5f, TestClips.Right(block, 10));
    }
}
