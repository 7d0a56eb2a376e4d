using System.Runtime.CompilerServices;
using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Engine.Tests.Audio;

internal static class TestClips
{
    /// <summary>A mono clip holding one value throughout, so gaps and overlaps show as other values.</summary>
    public static AudioClip Constant(float value, int frames, int sampleRate = AudioMixer.SampleRate) =>
        AudioClip.FromPcm(Enumerable.Repeat(value, frames).ToArray(), 1, sampleRate, "constant");

    /// <summary>A mono clip whose sample i is i / frames, so a position can be read back from the output.</summary>
    public static AudioClip Ramp(int frames) =>
        AudioClip.FromPcm(Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray(), 1, AudioMixer.SampleRate, "ramp");

    public static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>The program's shipped resources folder, reached from the source tree.</summary>
    public static string ShippedResources([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Desktop", "Resources"));

    public static float Left(float[] interleaved, int frame) => interleaved[2 * frame];

    public static float Right(float[] interleaved, int frame) => interleaved[2 * frame + 1];
}
