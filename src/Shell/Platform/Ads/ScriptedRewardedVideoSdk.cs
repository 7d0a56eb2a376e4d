namespace Fernwhistle.Shell.Platform.Ads;

/// <summary>
/// An ads SDK for headless runs: it records the calls made to it, says a placement is ready once a
/// test has raised its load event, and raises the events a test gives it on the test's thread.
/// </summary>
public sealed class ScriptedRewardedVideoSdk : IRewardedVideoSdk
{
    private readonly Lock gate = new();
    private readonly List<string> calls = [];
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);

    public event Action<RewardedVideoEvent>? EventRaised;

    /// <summary>Each call so far as "Name arg...", oldest first.</summary>
    public string[] Calls
    {
        get
        {
            lock (gate)
            {
                return [.. calls];
            }
        }
    }

    public void SetLogDebug(bool on) => Record($"SetLogDebug {on}");

    public void Init(string appId, string appKey) => Record($"Init {appId} {appKey}");

    public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds) => Record("AddAutoLoadPlacements " + string.Join(",", placementIds));

    public bool IsAutoLoadVideoReady(string placementId)
    {
        lock (gate)
        {
            return ready.Contains(placementId);
        }
    }

    public void ShowAutoLoadVideo(string placementId, IReadOnlyDictionary<string, string> extra) =>
        Record($"ShowAutoLoadVideo {placementId} {extra.Count}");

    /// <summary>Raises an event as the SDK would, on the calling thread.</summary>
    public void Raise(RewardedVideoEvent e)
    {
        lock (gate)
        {
            if (e.Kind == RewardedVideoEventKind.Loaded)
            {
                ready.Add(e.PlacementId);
            }
            else if (e.Kind == RewardedVideoEventKind.PlayStarted)
            {
                ready.Remove(e.PlacementId);
            }
        }

        EventRaised?.Invoke(e);
    }

    private void Record(string call)
    {
        lock (gate)
        {
            calls.Add(call);
        }
    }
}
