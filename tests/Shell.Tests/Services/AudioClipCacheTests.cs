/*
 * Checks that decoding a clip ahead changes neither what a later load returns nor the precedence
 * of a clip stored by hand.
 */
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Services;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class AudioClipCacheTests
{
    // The clips are looked up in the built-in resources of the current run, also by the decoding ahead.
    private readonly RunContext run = new();

    [Theory]
    [InlineData("Audio/BGM_main")]
    [InlineData("Audio/no such clip")]
    public void A_clip_decoded_ahead_is_the_clip_a_load_would_give(string path)
    {
        var expected = AudioClip.Load(path);
        var cache = new AudioClipCache();

        cache.Preload(path);
        var loaded = cache.Load(path);

        // The null-conditional access lets a path without a clip pass when both sides are null.
        Assert.Equal(expected?.Frames, loaded?.Frames);
        Assert.Equal(expected?.Name, loaded?.Name);
        // A repeated load must return the same instance, not an equal copy.
        Assert.Same(loaded, cache.Load(path));
    }

    [Fact]
    public void A_clip_stored_before_the_load_wins_over_one_decoded_ahead()
    {
        var cache = new AudioClipCache();
        var stored = AudioClip.FromPcm(new float[960], 1, 48_000, "stored");

        // Preload comes first, so its decoded clip must not replace the one added afterwards.
        cache.Preload("Audio/BGM_main");
        cache.Add("Audio/BGM_main", stored);

        Assert.Same(stored, cache.Load("Audio/BGM_main"));
    }
}
