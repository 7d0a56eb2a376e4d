using System.Text.Encodings.Web;
using System.Text.Json;
using Fernwhistle.Engine.Audio;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Ads;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Services.Ads;

/// <summary>
/// Rewarded videos for the scripts: the ads SDK keeps one placement loaded, the scripts ask whether a
/// video is ready and show it, and every event of the video's life reaches the script function of its
/// name, with all game audio silenced while the video plays.
/// </summary>
/// <param name="scripts">The script module the video events go to.</param>
/// <param name="device">The run's device, whose ads SDK is asked for at every use: the program may install it later.</param>
/// <param name="mainThread">Where the SDK's events are handled.</param>
/// <param name="audio">The run's audio, silenced while a video plays.</param>
public sealed class RewardedVideos(ScriptModule scripts, DevicePlatform device, MainThreadDispatcher mainThread, AudioSystem audio)
{
    private static readonly PlatformJson InfoJson = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private IRewardedVideoSdk? subscribed;

    // The identifiers are settings, read when used so nothing reads them before they are loaded.
    private static string PlacementId => AppConst.AdsPlacementId_rewardvideo_all;

    /// <summary>
    /// The ads SDK when it may be used: the device has one and the identifiers have their forms
    /// (a malformed one was warned about at start-up and leaves ads off).
    /// </summary>
    private IRewardedVideoSdk? Sdk => AdsIdentifiers.Problem() is null ? device.Ads : null;

    /// <summary>Start-up's last step: the SDK's debug log, its initialisation and the automatic loading.</summary>
    public void Start()
    {
        if (AdsIdentifiers.Problem() is { } problem)
        {
            Log.Warning(problem);
            return;
        }

        if (device.Ads is not { } sdk)
        {
            return;
        }

        sdk.SetLogDebug(true);
        sdk.Init(AppConst.AdsAppID, AppConst.AdsAppkey);
        KeepLoaded();
    }

    /// <summary>Subscribes the event handlers (once) and has the SDK keep the rewarded-video placement loaded.</summary>
    public void KeepLoaded()
    {
        if (Sdk is not { } sdk)
        {
            return;
        }

        // The SDK's events would otherwise reach the scripts once per call made; one subscription is enough.
        if (!ReferenceEquals(subscribed, sdk))
        {
            Unsubscribe();
            sdk.EventRaised += OnEvent;
            subscribed = sdk;
        }

        sdk.AddAutoLoadPlacements([PlacementId]);
    }

    public bool IsReady()
    {
        var ready = Sdk?.IsAutoLoadVideoReady(PlacementId) ?? false;
        Log.Message("Developer isReady video...." + (ready ? "True" : "False"));
        return ready;
    }

    public void Play()
    {
        Log.Message("Developer show video....");
        Sdk?.ShowAutoLoadVideo(PlacementId, new Dictionary<string, string>());
    }

    /// <summary>A gone manager must not keep receiving the SDK's events.</summary>
    public void Unsubscribe()
    {
        if (subscribed is { } sdk)
        {
            sdk.EventRaised -= OnEvent;
            subscribed = null;
        }
    }

    public void Loaded(string placementId)
    {
        Log.Message("Developer callback onAdLoad :" + placementId);
        scripts.Call("OnVideoLoaded");
    }

    public void LoadFailed(string placementId, string errorCode, string errorMessage)
    {
        Log.Message("Developer callback onAdLoadFail :" + placementId + "--erg.code:" + errorCode + "--msg:" + errorMessage);
        scripts.Call("OnVideoLoadFailed");
        audio.ListenerVolume = 1f;
    }

    public void PlayStarted(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onAdVideoStartEvent------->" + Json(callbackInfo));
        scripts.Call("OnVideoPlayStarted");
        audio.ListenerVolume = 0f;
    }

    public void PlayEnded(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onAdVideoEndEvent------->" + Json(callbackInfo));
        scripts.Call("OnVideoPlayEnded");
    }

    public void PlayFailed(string errorMessage)
    {
        Log.Message(JsonSerializer.Serialize(errorMessage, InfoJson.String));
        scripts.Call("OnVideoPlayFailed");
        audio.ListenerVolume = 1f;
    }

    public void Clicked(string placementId)
    {
        Log.Message("Developer callback onAdClick :" + placementId);
        scripts.Call("OnVideoPlayClicked");
    }

    public void Rewarded(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onReward------->" + Json(callbackInfo));
        scripts.Call("OnVideoRewardReceived");
    }

    public void Closed(IReadOnlyDictionary<string, string> callbackInfo)
    {
        Log.Message("Developer onAdVideoClosedEvent------->" + Json(callbackInfo));
        scripts.Call("OnVideoPlayClosed");
        audio.ListenerVolume = 1f;
    }

    // Raised on the SDK's own threads: the handler's log line, script call and volume run on the
    // main thread at the next frame, in the order the events came.
    private void OnEvent(RewardedVideoEvent e) => mainThread.Post(() => Handle(e));

    private void Handle(RewardedVideoEvent e)
    {
        switch (e.Kind)
        {
            case RewardedVideoEventKind.Loaded:
                Loaded(e.PlacementId);
                break;
            case RewardedVideoEventKind.LoadFailed:
                LoadFailed(e.PlacementId, e.ErrorCode, e.ErrorMessage);
                break;
            case RewardedVideoEventKind.PlayStarted:
                PlayStarted(e.Info);
                break;
            case RewardedVideoEventKind.PlayEnded:
                PlayEnded(e.Info);
                break;
            case RewardedVideoEventKind.PlayFailed:
                PlayFailed(e.ErrorMessage);
                break;
            case RewardedVideoEventKind.Clicked:
                Clicked(e.PlacementId);
                break;
            case RewardedVideoEventKind.Rewarded:
                Rewarded(e.Info);
                break;
            case RewardedVideoEventKind.Closed:
                Closed(e.Info);
                break;
        }
    }

    private static string Json(IReadOnlyDictionary<string, string> info) => JsonSerializer.Serialize(info, InfoJson.IReadOnlyDictionaryStringString);
}
