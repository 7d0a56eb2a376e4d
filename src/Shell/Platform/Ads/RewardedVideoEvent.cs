namespace Fernwhistle.Shell.Platform.Ads;

/// <summary>What happened in a rewarded video's life.</summary>
public enum RewardedVideoEventKind
{
    Loaded,
    LoadFailed,
    PlayStarted,
    PlayEnded,
    PlayFailed,
    Clicked,
    Rewarded,
    Closed,
}

/// <summary>
/// One event of the ads SDK's rewarded-video client. <see cref="Info"/> is the SDK's per-event record
/// (placement, network, reward and so on) as name and value texts; the error fields are set for the failures.
/// </summary>
public sealed record RewardedVideoEvent(
    RewardedVideoEventKind Kind,
    string PlacementId,
    IReadOnlyDictionary<string, string> Info,
    string ErrorCode = "",
    string ErrorMessage = "");
