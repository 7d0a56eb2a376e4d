/*
 * Fixes the exact text that names each setting, so that rules and readers share one spelling.
 * Settings.Merge passes the names it meets to SettingRules.Find, which compares them
 * case-sensitively with these, and the indexer of Settings is keyed by the same text. A constant
 * added here has no effect until SettingRules.All holds a rule for it: without one, a value given
 * under that name is ignored with a warning, and reading it throws. Changing a constant's text
 * makes entries under the former name unknown.
 */
namespace Fernwhistle.Shell.Configuration;

/// <summary>The names of the program's settings, as written in the settings files and after --setting.</summary>
public static class SettingNames
{
    public const string WebServer = "WebServer";
    public const string ResourceServer = "ResourceServer";
    public const string GameServer = "GameServer";
    public const string ExtName = "ExtName";
    public const string AdsAppID = "AdsAppID";
    public const string AdsAppkey = "AdsAppkey";
    public const string AdsPlacementId_rewardvideo_all = "AdsPlacementId_rewardvideo_all";
    public const string ServerHiddenKey = "ServerHiddenKey";
    public const string MaintenanceMarkerName = "MaintenanceMarkerName";
    public const string SaveFileKey = "SaveFileKey";
    public const string LuaStringKey = "LuaStringKey";
    public const string LuaProtoKey = "LuaProtoKey";
    public const string LuaProtoIV = "LuaProtoIV";
    public const string ManifestPublicKey = "ManifestPublicKey";
    public const string AllowUnsignedManifest = "AllowUnsignedManifest";
    public const string MaxServerListBytes = "MaxServerListBytes";
    public const string MaxManifestBytes = "MaxManifestBytes";
    /// <summary>
    /// Counted in mebibytes, unlike the neighbouring limits in bytes: its default of 65536 means 64
    /// GiB, not 64 KiB.
    /// </summary>
    public const string MaxResourceFileMebibytes = "MaxResourceFileMebibytes";
    public const string Md5MismatchLimit = "Md5MismatchLimit";
    public const string MaxBundleEntryBytes = "MaxBundleEntryBytes";
    public const string MaxBundleBytes = "MaxBundleBytes";
    public const string DeviceActivity = "DeviceActivity";
    public const string AppleSignIn = "AppleSignIn";
    public const string StoreAddress = "StoreAddress";
    public const string HasNotch = "HasNotch";
    public const string LogOnScreen = "LogOnScreen";
    public const string ThirdPlatformLoginInfo = "ThirdPlatformLoginInfo";
    public const string StorePriceList = "StorePriceList";
    public const string PaymentSandboxKey = "PaymentSandboxKey";
    public const string LogRotateBytes = "LogRotateBytes";
    public const string AdsSandboxLoadDelayMs = "AdsSandboxLoadDelayMs";
    public const string AdsSandboxVideoSeconds = "AdsSandboxVideoSeconds";
    public const string AdsSandboxLoadFailure = "AdsSandboxLoadFailure";
    public const string NotificationPluginClass = "NotificationPluginClass";
}
