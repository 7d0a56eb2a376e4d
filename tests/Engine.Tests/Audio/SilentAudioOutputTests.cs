/*
 * Checks that the silent output drives a mixer in real time by itself, with no Render calls from
 * the test.
 */
using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Engine.Tests.Audio;

public sealed class SilentAudioOutputTests
{
    [Fact]
    public void Clock_advances_without_a_device_and_one_shots_end()
    {
        var mixer = new AudioMixer();
        using var output = new SilentAudioOutput();
        mixer.PlayClipAtPoint(TestClips.Constant(0.5f, 480), System.Numerics.Vector3.Zero);

        output.Start(mixer);

        // The clip lasts 480 / 48000 = 0.01 s, so it is over well before the clock passes 0.05 s;
        // the ten seconds merely bound a failing run.
        Assert.True(SpinWait.SpinUntil(() => mixer.DspTime > 0.05 && mixer.VoiceCount == 0, TimeSpan.FromSeconds(10)));
    }
}
