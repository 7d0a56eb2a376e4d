/*
 * Checks the path from a rewarded-video SDK event to the log, the Lua callbacks and the listener
 * volume. A scripted SDK replaces the platform's own before Game.StartAds runs; it records the
 * calls made to it and lets a test raise events. Raised events reach the scripts only when
 * device.Frame runs, so tests raise, step a frame and then read ScriptCalls. The volume is global
 * state, which Dispose puts back.
 */
using Fernwhistle.Engine.Audio;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Ads;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Platform;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class RewardedVideoTests : IDisposable
{
    private const string Placement = "abcdef01234567";
    private static readonly Dictionary<string, string> Info = new() { ["placement_id"] = Placement, ["reward"] = "金币" };

    private readonly DeviceScene device = new();
    private readonly ScriptedRewardedVideoSdk sdk = new();

    public RewardedVideoTests()
    {
        // Has to be in place before StartAds, which makes its set-up calls on whichever SDK it
        // finds here.
        DevicePlatform.Of(device.Shell.Scene.World.Run).Ads = sdk;
    }

    private GameManager Game => device.Shell.Game;

    /// <summary>
    /// Starting to play silences the game. Closing, or a failure to load or play, sets the volume
    /// to 1, and the remaining events leave it alone. The end of playback is among those, so sound
    /// comes back only on Closed.
    /// </summary>
    public static readonly TheoryData<RewardedVideoEventKind, string, string, float> Events = new()
    {
        // event, log line, script function, listener volume after it (from 0.5 before)
        { RewardedVideoEventKind.Loaded, "Developer callback onAdLoad :" + Placement, "OnVideoLoaded", 0.5f },
        { RewardedVideoEventKind.LoadFailed, "Developer callback onAdLoadFail :" + Placement + "--erg.code:2001--msg:no fill", "OnVideoLoadFailed", 1f },
        { RewardedVideoEventKind.PlayStarted, "Developer onAdVideoStartEvent------->{\"placement_id\":\"abcdef01234567\",\"reward\":\"金币\"}", "OnVideoPlayStarted", 0f },
        { RewardedVideoEventKind.PlayEnded, "Developer onAdVideoEndEvent------->{\"placement_id\":\"abcdef01234567\",\"reward\":\"金币\"}", "OnVideoPlayEnded", 0.5f },
        { RewardedVideoEventKind.PlayFailed, "\"no fill\"", "OnVideoPlayFailed", 1f },
        { RewardedVideoEventKind.Clicked, "Developer callback onAdClick :" + Placement, "OnVideoPlayClicked", 0.5f },
        { RewardedVideoEventKind.Rewarded, "Developer onReward------->{\"placement_id\":\"abcdef01234567\",\"reward\":\"金币\"}", "OnVideoRewardReceived", 0.5f },
        { RewardedVideoEventKind.Closed, "Developer onAdVideoClosedEvent------->{\"placement_id\":\"abcdef01234567\",\"reward\":\"金币\"}", "OnVideoPlayClosed", 1f },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_logs_calls_its_script_function_and_sets_the_volume(RewardedVideoEventKind kind, string logLine, string function, float volume)
    {
        Game.StartAds();
        // 0.5 differs from both values the events set, so an event that leaves the volume alone
        // can be told from one that writes 0 or 1.
        AudioListener.Volume = 0.5f;
        using var log = new LogCapture();

        // The code and message go along with every kind, but of the expected log lines only those
        // of the two failures contain them.
        sdk.Raise(new RewardedVideoEvent(kind, Placement, Info, "2001", "no fill"));
        device.Frame();

        Assert.Contains(log.Entries, e => e.Text == logLine);
        Assert.Equal([function], device.ScriptCalls());
        Assert.Equal(volume, AudioListener.Volume);
    }

    [Fact]
    public void Start_up_turns_on_the_debug_log_initialises_and_loads_the_placement()
    {
        Game.StartAds();

        // The whole list is compared, so the order counts and an additional SDK call would fail
        // the test.
        Assert.Equal(["SetLogDebug True", "Init 0123456789abcd 0123456789abcdef0123456789abcdef", "AddAutoLoadPlacements " + Placement], sdk.Calls);
    }

    [Fact]
    public void A_malformed_identifier_warns_at_start_up_and_leaves_ads_off()
    {
        AppConst.Apply(Settings.FromValues(SampleSettings.With(SettingNames.AdsAppkey, "NOT-HEX"), "test"));
        using var log = new LogCapture();

        Game.StartAds();
        // Raised although ads are off, to show that a Loaded event cannot make IsAdsReady true in
        // that state.
        sdk.Raise(new RewardedVideoEvent(RewardedVideoEventKind.Loaded, Placement, Info));

        // The warning has to name the setting at fault without repeating its value.
        Assert.Contains(log.Warnings, w => w.Contains("Rewarded video ads are off", StringComparison.Ordinal) && w.Contains("\"AdsAppkey\"", StringComparison.Ordinal) && !w.Contains("NOT-HEX", StringComparison.Ordinal));
        Assert.Empty(sdk.Calls);
        Assert.False(Game.IsAdsReady());
    }

    [Fact]
    public void IsAdsReady_is_false_before_the_video_loads_and_showing_asks_for_the_placement()
    {
        Game.StartAds();
        using var log = new LogCapture();

        Assert.Equal("false", device.Eval("g:IsAdsReady()"));
        sdk.Raise(new RewardedVideoEvent(RewardedVideoEventKind.Loaded, Placement, Info));
        Assert.Equal("true", device.Eval("g:IsAdsReady()"));
        device.Eval("g:PlayAdsVideo()");
        // Cleaning adds neither a log line nor an SDK call: the log holds exactly three entries,
        // and the request to show the video is still the last call.
        device.Eval("g:CleanAds()");

        Assert.Equal(["Developer isReady video....False", "Developer isReady video....True", "Developer show video...."], log.Entries.Select(e => e.Text));
        Assert.Equal("ShowAutoLoadVideo " + Placement + " 0", sdk.Calls[^1]);
    }

    [Fact]
    public void Events_from_the_SDKs_thread_reach_the_scripts_in_order_at_the_next_frame_once_however_often_loading_is_asked()
    {
        Game.StartAds();
        // StartAds has already asked for loading, so these two requests repeat it. If either
        // subscribed again, the events below would arrive more than once.
        device.Eval("g:LoadVideo()");
        device.Eval("g:addAutoLoadAdPlacementID()");

        var worker = new Thread(() =>
        {
            foreach (var kind in new[] { RewardedVideoEventKind.Loaded, RewardedVideoEventKind.PlayStarted, RewardedVideoEventKind.PlayEnded, RewardedVideoEventKind.Rewarded, RewardedVideoEventKind.Closed })
            {
                sdk.Raise(new RewardedVideoEvent(kind, Placement, Info));
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker has finished by now, so an empty list shows that its events are queued for
        // the frame and do not run scripts on the SDK's thread.
        Assert.Empty(device.ScriptCalls());
        device.Frame();

        Assert.Equal(["OnVideoLoaded", "OnVideoPlayStarted", "OnVideoPlayEnded", "OnVideoRewardReceived", "OnVideoPlayClosed"], device.ScriptCalls());
        // PlayStarted lowers the volume to 0 and Closed, the last event, raises it to 1, so this
        // value also depends on the order being kept.
        Assert.Equal(1f, AudioListener.Volume);
    }

    public void Dispose()
    {
        // The volume is static and outlives the scene, so without this a test that ends at 0 or
        // 0.5 would pass that on to later ones.
        AudioListener.Volume = 1f;
        device.Dispose();
    }
}
