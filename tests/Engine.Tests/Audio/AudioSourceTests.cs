/*
 * Tests the AudioSource and AudioListener components as scene objects use them, from the host's
 * world through its run's mixer to a headless output. Rendering moves the audio clock and Step
 * moves the game, and they advance independently, so a test decides how the two interleave.
 * Component state such as enabled, active or destroyed is checked by the samples it yields and by
 * the mixer's voice count. The output has to be attached before anything is rendered, which the
 * constructor does.
 */
using System.Numerics;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Hosting;

namespace Fernwhistle.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// At 48 kHz, one 60 Hz game frame of audio.
    /// </summary>
    private const int FrameBlock = 800;

    private readonly HeadlessAudioOutput output = new();
    private readonly HeadlessHost host = new();

    public AudioSourceTests() => host.World.Run.Audio.Start(output);

    public void Dispose()
    {
        // The host goes down first, so the world's sources are finished before the audio they play
        // through is shut down.
        host.Shutdown();
        host.World.Run.Audio.Shutdown();
    }

    [Fact]
    public void Source_armed_while_disabled_is_heard_from_the_frame_it_is_enabled()
    {
        var source = host.World.CreateObject("Audio0").AddComponent<AudioSource>();
        source.Enabled = false;
        source.Clip = TestClips.Constant(0.5f, 48_000);
        source.Loop = true;
        // Play on a disabled source is remembered: it stays silent now and sounds once the source
        // is enabled, without another call.
        source.Play();

        var armed = output.Render(FrameBlock);
        host.Step();
        source.Enabled = true;
        var enabled = output.Render(FrameBlock);

        Assert.All(armed, s => Assert.Equal(0f, s));
        Assert.All(enabled, s => Assert.Equal(0.5f, s));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Inactive_object_silences_its_source_and_destruction_frees_the_voice()
    {
        var holder = host.World.CreateObject("Audio1");
        var source = holder.AddComponent<AudioSource>();
        source.Clip = TestClips.Constant(0.5f, 48_000);
        source.Play();
        Assert.Equal(1, host.World.Run.Audio.Mixer.VoiceCount);

        holder.SetActive(false);
        var inactive = output.Render(FrameBlock);
        // Reactivating the object is enough to bring the sound back; Play is not called again.
        holder.SetActive(true);
        var active = output.Render(FrameBlock);
        host.World.Destroy(holder);
        // The voice count is read after a step, which gives the destruction a frame to take
        // effect.
        host.Step();

        Assert.All(inactive, s => Assert.Equal(0f, s));
        Assert.All(active, s => Assert.Equal(0.5f, s));
        Assert.Equal(0, host.World.Run.Audio.Mixer.VoiceCount);
    }

    [Fact]
    public void Copies_keep_clip_loop_and_volume_but_play_their_own_voice()
    {
        var original = host.World.CreateObject("Music").AddComponent<AudioSource>();
        original.Clip = TestClips.Constant(0.5f, 48_000);
        original.Loop = true;
        original.Volume = 0.5f;
        original.Play();

        var copy = host.World.Instantiate(original.SceneObject).GetComponent<AudioSource>()!;
        // With the original stopped, what is heard comes from the copy: 0.5 × 0.5 volume = 0.25.
        // Both sounding would give 0.5, and a shared voice would leave the later check on
        // original.IsPlaying in doubt.
        original.Stop();
        copy.Play();
        var block = output.Render(FrameBlock);

        // The copy refers to the same clip object; the samples are not duplicated.
        Assert.Same(original.Clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.False(original.IsPlaying);
        Assert.All(block, s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void Listener_position_decides_the_side_a_one_shot_is_heard_on()
    {
        var listener = host.World.CreateObject("Camera");
        listener.AddComponent<AudioListener>();
        listener.Transform.Position = new Vector3(10, 0, 0);
        // A step after the move lets the listener's new position reach the mixer before the shot
        // is fired.
        host.Step();

        // This static call names neither world nor mixer, yet it must reach the run whose output
        // is rendered below. The source lies at positive x but 6 units left of the listener, so a
        // mixer that ignored the listener would favour the right side.
        AudioSource.PlayClipAtPoint(TestClips.Constant(0.5f, 4800), new Vector3(4, 0, 0));
        var block = output.Render(100);

        Assert.True(TestClips.Left(block, 10) > TestClips.Right(block, 10), "a source at x=4 is left of a listener at x=10");
    }
}
