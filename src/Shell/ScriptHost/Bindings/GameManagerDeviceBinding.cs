/*
 * Adds device-facing members to a GameManager class builder that the caller has already started:
 * store and version queries, purchase results, notifications, ads and log forwarding. Arguments
 * pass through unchanged except where the manager wants a type that scripts do not supply
 * directly. For those, InfoOf wraps a placement id in a dictionary and ParseLocalDate turns text
 * into a DateTime. The builder is returned so that the caller can continue its chain.
 */
using System.Globalization;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>GameManager's device members: activity, payment outcomes, log forwarding.</summary>
internal static class GameManagerDeviceBinding
{
    /// <summary>
    /// NotificationMessage has three forms, told apart by the number and type of arguments: ("Hi",
    /// 20, true) is the hour form, ("Hi", 3600) the nextSeconds form and ("Hi", "2025-06-01 20:30",
    /// false) the date form. The ad callbacks differ too: onAdLoad and onAdClick hand over the bare
    /// placement id, while the start, end, reward and closed handlers receive the dictionary built
    /// by InfoOf.
    /// </summary>
    public static LuaClassBuilder<GameManager> BindDevice(this LuaClassBuilder<GameManager> builder) => builder
        .Function("GetAppStore", (GameManager g) => g.GetAppStore())
        .Function("IAPSuccess", (GameManager g, string receipt) => g.IAPSuccess(receipt))
        .Function("IAPFailed", (GameManager g) => g.IAPFailed())
        .Function("Refresh3rdPlatformLoginInfo", (GameManager g, int platformID) => g.Refresh3rdPlatformLoginInfo(platformID))
        .Function("GetJavaActivity", (GameManager g) => g.GetJavaActivity())
        .Function("GetManifestVersionName", (GameManager g) => g.GetManifestVersionName())
        .Function("GetManifestVersionCode", (GameManager g) => g.GetManifestVersionCode())
        .Function("IsTapTapInstalled", (GameManager g) => g.IsTapTapInstalled())
        .Function("GoToRate", (GameManager g) => g.GoToRate())
        .Function("SetLogReceive", (GameManager g, bool isOn) => g.SetLogReceive(isOn))
        .Function("NotificationMessage", (GameManager g, string message, int hour, bool isRepeatDay) => g.NotificationMessage(message, hour, isRepeatDay))
        .Function("NotificationMessage", (GameManager g, string message, long nextSeconds) => g.NotificationMessage(message, nextSeconds))
        // Scripts have no date objects: the date form takes local time as text ("2025-06-01 20:30:00").
        .Function("NotificationMessage", (GameManager g, string message, string newDate, bool isRepeatDay) =>
            g.NotificationMessage(message, ParseLocalDate(newDate), isRepeatDay))
        .Function("LoadVideo", (GameManager g) => g.LoadVideo())
        .Function("PlayAdsVideo", (GameManager g) => g.PlayAdsVideo())
        .Function("IsAdsReady", (GameManager g) => g.IsAdsReady())
        .Function("CleanAds", (GameManager g) => g.CleanAds())
        .Function("addAutoLoadAdPlacementID", (GameManager g) => g.addAutoLoadAdPlacementID())
        .Function("onAdLoad", (GameManager g, string placementId) => g.onAdLoad(placementId))
        .Function("onAdLoadFail", (GameManager g, string placementId, string code, string message) => g.onAdLoadFail(placementId, code, message))
        .Function("onAdVideoStartEvent", (GameManager g, string placementId) => g.onAdVideoStartEvent(InfoOf(placementId)))
        .Function("onAdVideoEndEvent", (GameManager g, string placementId) => g.onAdVideoEndEvent(InfoOf(placementId)))
        .Function("onAdVideoPlayFail", (GameManager g, string message) => g.onAdVideoPlayFail(message))
        .Function("onAdClick", (GameManager g, string placementId) => g.onAdClick(placementId))
        .Function("onReward", (GameManager g, string placementId) => g.onReward(InfoOf(placementId)))
        .Function("onAdVideoClosedEvent", (GameManager g, string placementId) => g.onAdVideoClosedEvent(InfoOf(placementId)));

    // A script calling a video handler itself names the placement; that is the record the handler logs.
    private static Dictionary<string, string> InfoOf(string placementId) => new() { ["placement_id"] = placementId };

    /// <summary>
    /// Accepts exactly three layouts, under the invariant culture so that the device's regional
    /// settings play no part. Missing parts become zero: "2025-06-01" means midnight at the start
    /// of that day. Other input, including null or a one-digit hour such as "2025-06-01 8:30",
    /// throws a FormatException instead of yielding a default date. SpecifyKind only labels the
    /// result as local and does not shift the clock time.
    /// </summary>
    private static DateTime ParseLocalDate(string text) =>
        DateTime.TryParseExact(text, ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm", "yyyy-MM-dd"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var date)
            ? DateTime.SpecifyKind(date, DateTimeKind.Local)
            : throw new FormatException($"\"{text}\" is not a local date and time such as \"2025-06-01 20:30:00\".");
}
