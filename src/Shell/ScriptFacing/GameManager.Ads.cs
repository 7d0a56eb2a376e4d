using Fernwhistle.Shell.Services.Ads;

namespace Fernwhistle.Shell.Core;

/// <summary>Rewarded videos for the scripts, shown by <see cref="RewardedVideos"/>; the "on..." members are the video events' handlers, which scripts may call too.</summary>
public sealed partial class GameManager
{
    /// <summary>Subscribes the event handlers (once) and has the SDK keep the rewarded-video placement loaded.</summary>
    public void addAutoLoadAdPlacementID() => Videos.KeepLoaded();

    public void LoadVideo() => Videos.KeepLoaded();

    public bool IsAdsReady() => Videos.IsReady();

    public void PlayAdsVideo() => Videos.Play();

    public void CleanAds()
    {
    }

    public void onAdLoad(string placementId) => Videos.Loaded(placementId);

    public void onAdLoadFail(string placementId, string errorCode, string errorMessage) => Videos.LoadFailed(placementId, errorCode, errorMessage);

    public void onAdVideoStartEvent(IReadOnlyDictionary<string, string> callbackInfo) => Videos.PlayStarted(callbackInfo);

    public void onAdVideoEndEvent(IReadOnlyDictionary<string, string> callbackInfo) => Videos.PlayEnded(callbackInfo);

    public void onAdVideoPlayFail(string errorMessage) => Videos.PlayFailed(errorMessage);

    public void onAdClick(string placementId) => Videos.Clicked(placementId);

    public void onReward(IReadOnlyDictionary<string, string> callbackInfo) => Videos.Rewarded(callbackInfo);

    public void onAdVideoClosedEvent(IReadOnlyDictionary<string, string> callbackInfo) => Videos.Closed(callbackInfo);

    /// <summary>Start-up's last step: the SDK's debug log, its initialisation and the automatic loading.</summary>
    internal void StartAds() => Videos.Start();
}
