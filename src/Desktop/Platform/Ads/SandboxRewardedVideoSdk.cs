/*
 * Simulates rewarded video ads on a desktop, from loading to reward. Init must come before
 * AddAutoLoadPlacements, which starts one timer per placement; when a timer fires, the placement
 * becomes ready or reports a failure. ShowAutoLoadVideo uses up a ready placement and plays it,
 * and closing that video starts the next load. Events from these steps go through one queue, which
 * a single background thread empties into EventRaised, so listeners run outside the lock and must
 * switch threads themselves before touching the scene.
 */
using System.Collections.Concurrent;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Platform.Ads;

namespace Fernwhistle.Desktop.Platform.Ads;

/// <summary>
/// The desktop's ads SDK, a sandbox: a placement loads after a set delay (or fails, when so
/// configured), showing plays a <see cref="SandboxVideo"/> in the window, and the next video loads
/// after the last one closes. Like a phone SDK it raises its events on a thread of its own, in order.
/// </summary>
internal sealed class SandboxRewardedVideoSdk : IRewardedVideoSdk, IDisposable
{
    private readonly World world;
    private readonly SandboxAdsOptions options;
    /// <summary>
    /// Guards the ready, loading and loads collections, which timer threads and callers both
    /// change.
    /// </summary>
    private readonly Lock gate = new();
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Placements whose timer is still pending. A placement is in this set or in ready, not both,
    /// which stops a second load from starting.
    /// </summary>
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a reference to each pending timer, since an unreferenced timer can be garbage
    /// collected before it fires; Dispose also stops them through this list.
    /// </summary>
    private readonly List<Timer> loads = [];
    private readonly BlockingCollection<RewardedVideoEvent> events = new();
    private readonly Thread eventThread;
    private bool initialised;
    private bool debug;

    public SandboxRewardedVideoSdk(World world, SandboxAdsOptions options)
    {
        this.world = world;
        this.options = options;
        eventThread = new Thread(RaiseEvents) { IsBackground = true, Name = "Ads SDK events" };
        eventThread.Start();
    }

    public event Action<RewardedVideoEvent>? EventRaised;

    /// <summary>The video on screen, if any.</summary>
    public SandboxVideo? Playing { get; private set; }

    public void SetLogDebug(bool on) => debug = on;

    public void Init(string appId, string appKey)
    {
        initialised = true;
        Debug("initialised for app " + appId);
    }

    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds)
    {
        foreach (var placement in placementIds)
        {
            Load(placement);
        }
    }

    public bool IsAutoLoadVideoReady(string placementId)
    {
        lock (gate)
        {
            return ready.Contains(placementId);
        }
    }

    /// <summary>
    /// Call it on the main thread, as SandboxVideo.Play requires. The outcome arrives only through
    /// events.
    /// </summary>
    public void ShowAutoLoadVideo(string placementId, IReadOnlyDictionary<string, string> extra)
    {
        lock (gate)
        {
            // The order of the tests matters: while a video plays, Remove is not reached, so a
            // second request fails without using up its own loaded video.
            if (Playing is not null || !ready.Remove(placementId))
            {
                Raise(new RewardedVideoEvent(RewardedVideoEventKind.PlayFailed, placementId, Info(placementId, ""), "2002",
                    "No rewarded video of placement " + placementId + " is ready to show."));
                return;
            }
        }

        // The first 12 of the GUID's 32 hex digits; all events of this showing carry the same id,
        // so a listener can match them.
        var show = Guid.NewGuid().ToString("N")[..12];
        var info = Info(placementId, show);
        Raise(new RewardedVideoEvent(RewardedVideoEventKind.PlayStarted, placementId, info));
        Playing = SandboxVideo.Play(world, options.VideoSeconds,
            onFinished: () =>
            {
                Raise(new RewardedVideoEvent(RewardedVideoEventKind.PlayEnded, placementId, info));
                Raise(new RewardedVideoEvent(RewardedVideoEventKind.Rewarded, placementId, info));
            },
            onClicked: () => Raise(new RewardedVideoEvent(RewardedVideoEventKind.Clicked, placementId, info)),
            onClosed: () =>
            {
                // Cleared before Closed is queued, so a listener reacting to Closed can show
                // another ready placement. Load comes last, which puts Closed ahead of the next
                // Loaded.
                Playing = null;
                Raise(new RewardedVideoEvent(RewardedVideoEventKind.Closed, placementId, info));
                Load(placementId);
            });
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var timer in loads)
            {
                timer.Dispose();
            }

            loads.Clear();
        }

        // Lets the event thread deliver what is already queued and then leave its loop; Dispose
        // does not wait for that.
        events.CompleteAdding();
    }

    private void Load(string placement)
    {
        // A placement asked for too early is dropped, not remembered, so it must be added again
        // after Init.
        if (!initialised)
        {
            Log.Warning("The ads SDK was asked to load before it was initialised.");
            return;
        }

        lock (gate)
        {
            if (ready.Contains(placement) || !loading.Add(placement))
            {
                return;
            }

            Debug($"loading {placement} in {options.LoadDelay.TotalSeconds:0.#} s");
            // Started only once the variable holds it: a short delay could otherwise fire the callback on another
            // thread before the constructor returned, handing it no timer.
            Timer? timer = null;
            timer = new Timer(_ => Loaded(placement, timer!), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            loads.Add(timer);
            timer.Change(options.LoadDelay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Runs on a timer thread. Ready is updated before the Loaded event is queued, so a listener
    /// that checks readiness finds it. After a failure the placement is in neither set: nothing
    /// retries by itself, but adding it again starts a new load.
    /// </summary>
    private void Loaded(string placement, Timer timer)
    {
        lock (gate)
        {
            loads.Remove(timer);
            timer.Dispose();
            loading.Remove(placement);
            if (options.LoadFailure is null)
            {
                ready.Add(placement);
            }
        }

        Raise(options.LoadFailure is { } failure
            ? new RewardedVideoEvent(RewardedVideoEventKind.LoadFailed, placement, Info(placement, ""), failure.Code, failure.Message)
            : new RewardedVideoEvent(RewardedVideoEventKind.Loaded, placement, Info(placement, "")));
    }

    private void Raise(RewardedVideoEvent e)
    {
        // Add throws once adding is completed, so events from a video still open after Dispose are
        // dropped.
        if (!events.IsAddingCompleted)
        {
            events.Add(e);
        }
    }

    private void RaiseEvents()
    {
        foreach (var e in events.GetConsumingEnumerable())
        {
            Debug(e.Kind + " " + e.PlacementId);
            // Caught per event, because an exception escaping here would end the thread, and the
            // process with it.
            try
            {
                EventRaised?.Invoke(e);
            }
            catch (Exception failure)
            {
                Log.Exception(failure, "A listener of the ads SDK");
            }
        }
    }

    private void Debug(string text)
    {
        if (debug)
        {
            Log.Message("[ads sandbox] " + text);
        }
    }

    /// <summary>
    /// The show id is empty for load events and refused shows, which belong to no showing.
    /// </summary>
    private Dictionary<string, string> Info(string placement, string show) => new()
    {
        ["placement_id"] = placement,
        ["network"] = "sandbox",
        ["show_id"] = show,
        ["reward_name"] = options.RewardName,
        ["reward_amount"] = options.RewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>How the sandbox ads SDK behaves (settings).</summary>
internal sealed record SandboxAdsOptions(TimeSpan LoadDelay, float VideoSeconds, SandboxAdsFailure? LoadFailure, string RewardName = "金币", int RewardAmount = 100);

/// <summary>The error a failing sandbox load reports.</summary>
internal sealed record SandboxAdsFailure(string Code, string Message);
