namespace Fernwhistle.Shell.Platform.Ads;

/// <summary>
/// The ads SDK's automatically loading rewarded-video client. It may raise its events on threads of
/// its own; listeners must hand them over to the main thread themselves.
/// </summary>
public interface IRewardedVideoSdk
{
    /// <summary>The video's life: loaded or not, started, ended, rewarded, closed, clicked, failed.</summary>
    event Action<RewardedVideoEvent>? EventRaised;

    void SetLogDebug(bool on);

    void Init(string appId, string appKey);

    /// <summary>Keeps a video of each placement loaded, loading the next after each show.</summary>
    void AddAutoLoadPlacements(IReadOnlyList<string> placementIds);

    bool IsAutoLoadVideoReady(string placementId);

    void ShowAutoLoadVideo(string placementId, IReadOnlyDictionary<string, string> extra);
}
