/*
 * Checks when background music is kept, replaced or stopped, by playing constant-valued clips on
 * an AudioStage and reading the AudioSource on the manager's host. A test starts the sound
 * manager, registers clips under their paths with Add, and then calls PlayBacksound. The stage is
 * made with each test instance and disposed with it.
 */
using Fernwhistle.Engine.Audio;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class SoundManagerTests : IDisposable
{
    private const string Main = "Audio/BGM_main";
    private const string Other = "Audio/BGM_other";

    private readonly AudioStage stage = new();

    public void Dispose() => stage.Dispose();

    public static TheoryData<string?, string, bool, string?> PlayBacksoundCases => new()
    {
        // current track, requested path, canPlay, clip afterwards
        { null, Main, true, "BGM_main" },
        { null, Main, false, null },
        { Main, Main, true, "BGM_main" },
        { Main, "Audio/BGM_main.ogg", true, "BGM_main" },
        { Main, Main, false, null },
        { Main, Other, true, "BGM_other" },
        { Main, Other, false, null },
    };

    [Theory]
    [MemberData(nameof(PlayBacksoundCases))]
    public void PlayBacksound_keeps_replaces_or_stops_the_track(string? current, string requested, bool canPlay, string? expected)
    {
        var sound = stage.StartSound();
        sound.Add(Main, AudioStage.Constant("BGM_main", 2.0, 0.25f));
        sound.Add(Other, AudioStage.Constant("BGM_other", 2.0, 0.125f));
        var source = stage.ManagerHost.AddComponent<AudioSource>();
        if (current is not null)
        {
            sound.PlayBacksound(current, canPlay: true);
            // The frames move the play position off zero; without them a restarted track would
            // look the same as one left running.
            stage.Frames(3);
        }

        var position = source.TimeSamples;
        // A track counts as kept if one was playing and the expected clip bears its name. For Main
        // followed by "Audio/BGM_main.ogg" both names come to BGM_main, so the position must
        // survive the second call; for Other it must be 0.
        var kept = current is not null && expected == AudioClipName(current);

        sound.PlayBacksound(requested, canPlay);

        Assert.Equal(expected, source.Clip?.Name);
        Assert.Equal(expected is not null, source.IsPlaying);
        Assert.Equal(kept ? position : 0, source.TimeSamples);
        if (expected is not null)
        {
            Assert.True(source.Loop);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_source_is_the_one_on_the_host_or_one_made_there_on_first_use(bool hostHasSource)
    {
        var existing = hostHasSource ? stage.ManagerHost.AddComponent<AudioSource>() : null;
        var sound = stage.StartSound();
        sound.Add(Main, AudioStage.Constant("BGM_main", 2.0, 0.25f));
        Assert.Equal(hostHasSource, stage.ManagerHost.GetComponent<AudioSource>() is not null);

        sound.PlayBacksound(Main, canPlay: true);

        var source = Assert.Single(stage.ManagerHost.GetComponents<AudioSource>());
        Assert.True(existing is null || ReferenceEquals(existing, source));
        Assert.True(source.IsPlaying);
        // The clip is a constant 0.25, so a non-zero sample shows that the source is really heard.
        Assert.Contains(stage.Frames(1), sample => sample != 0f);
    }

    private static string AudioClipName(string path) => Path.GetFileNameWithoutExtension(path.Split('/')[^1]);
}
