/*
 * Follows the sandbox ads SDK through loading, playing, closing and failing. The video moves on
 * only when the host is stepped, while events arrive on another thread and are stored under a lock
 * together with that thread's id. A test therefore steps the world to get through a video, then
 * uses Until to wait for the events that result. Started wires up the recording before it
 * initialises the SDK.
 */
using Fernwhistle.Desktop.Platform.Ads;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform.Ads;

namespace Fernwhistle.Desktop.Tests.Platform;

/// <summary>The sandbox ads SDK in a headless world: its video runs on the world's frames, its events come from its own thread.</summary>
public sealed class SandboxRewardedVideoSdkTests : IDisposable
{
    private const string Placement = "128bad453fbf12";
    private readonly HeadlessHost host = new();
    private readonly List<(RewardedVideoEventKind Kind, string Code, int Thread)> events = [];

    public SandboxRewardedVideoSdkTests()
    {
        ComponentCatalog.Register(typeof(GameManager).Assembly);
        // The video component lives in a different assembly from the game's components, so both
        // are registered.
        ComponentCatalog.Register(typeof(SandboxVideo).Assembly);
        UIAssetKinds.Register(host.World.Run.Resources);
    }

    [Fact]
    public void A_video_loads_plays_to_its_end_rewards_closes_and_the_next_one_loads()
    {
        // Loading takes 50 ms, the video lasts 1 second, and no failure is configured.
        using var sdk = Started(new SandboxAdsOptions(TimeSpan.FromMilliseconds(50), 1f, null));
        sdk.AddAutoLoadPlacements([Placement]);
        Until(() => Kinds().Length == 1);
        Assert.True(sdk.IsAutoLoadVideoReady(Placement));

        sdk.ShowAutoLoadVideo(Placement, new Dictionary<string, string>());
        // Showing uses up the loaded video, so the placement is not ready again until the next
        // load.
        Assert.False(sdk.IsAutoLoadVideoReady(Placement));
        var video = sdk.Playing!;
        host.Step(30);
        // The back key must do nothing in mid-video: after 30 frames and the two of the key press,
        // the same video is still playing.
        PressBackKey();
        Assert.False(video.Finished);
        Assert.Same(video, sdk.Playing);
        Assert.Equal("1", Label(video, "Countdown"));
        ClickOn(video, "Picture");
        // Together with the 32 frames before, this makes 72, enough to pass the end of the video
        // and bring up the close button.
        host.Step(40);
        Assert.True(video.Finished);
        Assert.True(video.SceneObject.Transform.Find("CloseButton")!.SceneObject.ActiveSelf);
        ClickOn(video, "CloseButton");
        // Six events belong to this video; the seventh is the next load, which starts without
        // another AddAutoLoadPlacements call.
        Until(() => Kinds().Length == 7);

        Assert.Equal(
            [RewardedVideoEventKind.Loaded, RewardedVideoEventKind.PlayStarted, RewardedVideoEventKind.Clicked, RewardedVideoEventKind.PlayEnded,
                RewardedVideoEventKind.Rewarded, RewardedVideoEventKind.Closed, RewardedVideoEventKind.Loaded],
            Kinds());
        Assert.Null(sdk.Playing);
        Assert.DoesNotContain(events, e => e.Thread == Environment.CurrentManagedThreadId);

        // At the end of the next one, the back key closes it as its button does.
        sdk.ShowAutoLoadVideo(Placement, new Dictionary<string, string>());
        host.Step(70);
        PressBackKey();
        // Without a click, the second round adds five events to the seven: started, ended,
        // rewarded, closed and loaded. Closed is therefore the last but one.
        Until(() => Kinds().Length == 12);
        Assert.Equal(RewardedVideoEventKind.Closed, Kinds()[^2]);
        Assert.Null(sdk.Playing);
    }

    private void PressBackKey()
    {
        foreach (var down in new[] { true, false })
        {
            host.World.Input.BeginFrame();
            host.World.Input.SetKey(Engine.Input.Key.Escape, down);
            host.Step();
        }
    }

    [Fact]
    public void A_configured_failure_fails_the_load_and_showing_without_a_video_fails_the_play()
    {
        // The failure given in the options makes the load report 2001; the later 2002 is the SDK's
        // own code for showing with nothing loaded.
        using var sdk = Started(new SandboxAdsOptions(TimeSpan.Zero, 1f, new SandboxAdsFailure("2001", "no fill")));
        sdk.AddAutoLoadPlacements([Placement]);
        Until(() => Kinds().Length == 1);
        sdk.ShowAutoLoadVideo(Placement, new Dictionary<string, string>());
        Until(() => Kinds().Length == 2);

        Assert.Equal([(RewardedVideoEventKind.LoadFailed, "2001"), (RewardedVideoEventKind.PlayFailed, "2002")], Snapshot().Select(e => (e.Kind, e.Code)));
        Assert.Null(sdk.Playing);
    }

    public void Dispose() => host.Shutdown();

    private SandboxRewardedVideoSdk Started(SandboxAdsOptions options)
    {
        var sdk = new SandboxRewardedVideoSdk(host.World, options);
        // Subscribing before Init means that no event can be raised unrecorded. The caller owns
        // the returned SDK and disposes it.
        sdk.EventRaised += e =>
        {
            lock (events)
            {
                events.Add((e.Kind, e.ErrorCode, Environment.CurrentManagedThreadId));
            }
        };
        sdk.SetLogDebug(true);
        sdk.Init("ebc7da635088cf", "b7df3f4af1b09c239ab67412b4feccb6");
        return sdk;
    }

    private (RewardedVideoEventKind Kind, string Code, int Thread)[] Snapshot()
    {
        lock (events)
        {
            return [.. events];
        }
    }

    private RewardedVideoEventKind[] Kinds() => Snapshot().Select(e => e.Kind).ToArray();

    private static string Label(SandboxVideo video, string path) => video.SceneObject.Transform.Find(path)!.SceneObject.GetComponent<UILabel>()!.Text;

    private static void ClickOn(SandboxVideo video, string path)
    {
        var target = video.SceneObject.Transform.Find(path)!.SceneObject;
        target.GetComponent<UIEventListener>()!.onClick!(target);
    }

    /// <summary>
    /// Sleeps without stepping the world, so frames an event depends on must have been run
    /// beforehand.
    /// </summary>
    private static void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The ads SDK's event did not come in time.");
            Thread.Sleep(10);
        }
    }
}
