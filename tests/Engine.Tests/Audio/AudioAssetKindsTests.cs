/*
 * Packs an Ogg file and five stray bytes into an in-memory bundle as audio, then loads both back
 * as AudioClip. Neither entry name has an extension, so the data itself must decide how it is
 * decoded.
 */
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Bundles;

namespace Fernwhistle.Engine.Tests.Audio;

public sealed class AudioAssetKindsTests
{
    [Fact]
    public void Bundled_clips_decode_by_their_header_whatever_their_name()
    {
        AudioAssetKinds.Register();
        var ogg = File.ReadAllBytes(TestClips.FixturePath("sine440.ogg"));
        var writer = new AssetBundleWriter();
        writer.Add("tone", AssetKinds.Audio, ogg);
        writer.Add("noise", AssetKinds.Audio, [1, 2, 3, 4, 5]);
        var bundle = AssetBundle.LoadFromMemory(writer.ToBytes(), "sounds");

        Assert.NotNull(bundle);
        var tone = bundle!.LoadAsset<AudioClip>("tone");
        Assert.NotNull(tone);
        Assert.True(tone!.Length > 0);
        // Undecodable data yields null rather than an exception.
        Assert.Null(bundle.LoadAsset<AudioClip>("noise"));
    }
}
