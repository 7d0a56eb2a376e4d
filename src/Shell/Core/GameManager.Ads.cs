using System.Text.Encodings.Web;
using System.Text.Json;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Ads;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// Rewarded videos for the scripts: the ads SDK keeps one placement loaded, the scripts ask whether a
/// video is ready and show it, and every event of the video's life reaches the script function of its
/// name in "GameManager", with all game audio silenced while the video plays.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The script module of the video events: this literal, whatever the host object is called.</summary>
    private const string AdsScriptModule = "GameManager";

    private static readonly PlatformJson InfoJson = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private IRewardedVideoSdk? subscribedAds;

    /// <summary>
    /// The ads SDK when it may be used: the device has one and the identifiers have their forms
    /// (a malformed one was warned about at start-up and leaves ads off).
    /// </summary>
    private static IRewardedVideoSdk? Ads => AdsIdentifiers.Problem() is null ? DevicePlatform.Ads : null;

    /// <summary>Subscribes the event handlers (once) and has the SDK keep the rewarded-video placement loaded.</summary>
    public void addAutoLoadAdPlacementID()
    {
        if (Ads is not { } sdk)
        {
            return;
        }

        // The SDK's events would otherwise reach the scripts once per call made; one subscription is enough.
        if (!ReferenceEquals(subscribedAds, sdk))
        {
            UnsubscribeAds();
            sdk.EventRaised += OnAdsEvent;
            subscribedAds = sdk;
        }

        sdk.AddAutoLoadPlacements([mPlacementId_rewardvideo_all]);
    }

    public void LoadVideo() => addAutoLoadAdPlacementID();

    public bool IsAdsReady()
    {
        var ready = Ads?.IsAutoLoadVideoReady(mPlacementId_rewardvideo_all) ?? false;
        Log.Message("Developer isReady video...." + (ready ? "True" : "False"));
        return ready;
    }

    public void PlayAdsVideo()
    {
        Log.Message("Developer show video....");
        Ads?.ShowAutoLoadVideo(mPlacementId_rewardvideo_all, new Dictionary<string, string>());
    }

    public void CleanAds()
    {
    }

    public void onAdLoad(string placementId)
    {
        Log.Message("Developer callback onAdLoad :" + placementId);
        Util.CallMethod(AdsScriptModule, "OnVideoLoaded");
    }

    public void onAdLoadFail(string placementId, string errorCode, string errorMessage)
    {
        Log.Message("Developer callback onAdLoadFail :" + placementId + "--erg.code:" + errorCode + "--msg:" + errorMessage);
        Util.CallMethod(AdsScriptModule, "OnVideoLoadFailed");
        AudioListener.Volume = 1f;
    }

    public void onAdVideoStartEvent(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onAdVideoStartEvent------->" + Json(callbackInfo));
        Util.CallMethod(AdsScriptModule, "OnVideoPlayStarted");
        AudioListener.Volume = 0f;
    }

    public void onAdVideoEndEvent(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onAdVideoEndEvent------->" + Json(callbackInfo));
        Util.CallMethod(AdsScriptModule, "OnVideoPlayEnded");
    }

    public void onAdVideoPlayFail(string errorMessage)
    {
        Log.Message(JsonSerializer.Serialize(errorMessage, InfoJson.String));
        Util.CallMethod(AdsScriptModule, "OnVideoPlayFailed");
        AudioListener.Volume = 1f;
    }

    public void onAdClick(string placementId)
    {
        Log.Message("Developer callback onAdClick :" + placementId);
        Util.CallMethod(AdsScriptModule, "OnVideoPlayClicked");
    }

    public void onReward(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onReward------->" + Json(callbackInfo));
        Util.CallMethod(AdsScriptModule, "OnVideoRewardReceived");
    }

    public void onAdVideoClosedEvent(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onAdVideoClosedEvent------->" + Json(callbackInfo));
        Util.CallMethod(AdsScriptModule, "OnVideoPlayClosed");
        AudioListener.Volume = 1f;
    }

    /// <summary>Start-up's last step: the SDK's debug log, its initialisation and the automatic loading.</summary>
    internal void StartAds()
    {
        if (AdsIdentifiers.Problem() is { } problem)
        {
            Log.Warning(problem);
            return;
        }

        if (DevicePlatform.Ads is not { } sdk)
        {
            return;
        }

        sdk.SetLogDebug(true);
        sdk.Init(mAdsAppID, mAdsAppkey);
        addAutoLoadAdPlacementID();
    }

    private void UnsubscribeAds()
    {
        if (subscribedAds is { } sdk)
        {
            sdk.EventRaised -= OnAdsEvent;
            subscribedAds = null;
        }
    }

    // Raised on the SDK's own threads: the handler's log line, script call and volume run on the
    // main thread at the next frame, in the order the events came.
    private void OnAdsEvent(RewardedVideoEvent e)
    {
        if (SceneObject.World is { } world)
        {
            world.Dispatcher.Post(() => HandleAdsEvent(e));
        }
    }

    private void HandleAdsEvent(RewardedVideoEvent e)
    {
        switch (e.Kind)
        {
            case RewardedVideoEventKind.Loaded:
                onAdLoad(e.PlacementId);
                break;
            case RewardedVideoEventKind.LoadFailed:
                onAdLoadFail(e.PlacementId, e.ErrorCode, e.ErrorMessage);
                break;
            case RewardedVideoEventKind.PlayStarted:
                onAdVideoStartEvent(e.Info);
                break;
            case RewardedVideoEventKind.PlayEnded:
                onAdVideoEndEvent(e.Info);
                break;
            case RewardedVideoEventKind.PlayFailed:
                onAdVideoPlayFail(e.ErrorMessage);
                break;
            case RewardedVideoEventKind.Clicked:
                onAdClick(e.PlacementId);
                break;
            case RewardedVideoEventKind.Rewarded:
                onReward(e.Info);
                break;
            case RewardedVideoEventKind.Closed:
                onAdVideoClosedEvent(e.Info);
                break;
        }
    }

    private static string Json(IReadOnlyDictionary<string, string> info) => JsonSerializer.Serialize(info, InfoJson.IReadOnlyDictionaryStringString);
}
