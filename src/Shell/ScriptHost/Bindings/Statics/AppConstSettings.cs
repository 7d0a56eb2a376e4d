using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The values of <see cref="AppConst"/> that are settings rather than compiled in. Each property
/// carries the name of its setting. Keys, identifiers and bypass names are internal so that the
/// script-facing registry, which binds public members, never hands them to scripts.
/// </summary>
public static partial class AppConst
{
    /// <summary>Scheme, host and port of the web server that publishes the server list.</summary>
    public static string WebServer => Setting(SettingNames.WebServer).TrimEnd('/');

    /// <summary>Scheme, host and port of the resource server.</summary>
    public static string ResourceServer => Setting(SettingNames.ResourceServer).TrimEnd('/');

    public static string ServerListUrl => WebServer + ServerListPath;

    public static string WebUrl => ResourceServer + WebPath;

    /// <summary>Bundle file extension, with its leading dot.</summary>
    public static string ExtName => Setting(SettingNames.ExtName);

    internal static string AdsAppID => Setting(SettingNames.AdsAppID);

    internal static string AdsAppkey => Setting(SettingNames.AdsAppkey);

    internal static string AdsPlacementId_rewardvideo_all => Setting(SettingNames.AdsPlacementId_rewardvideo_all);

    /// <summary>The key that lets this build use hidden servers of the server list.</summary>
    internal static string ServerHiddenKey => Setting(SettingNames.ServerHiddenKey);

    /// <summary>Name of the maintenance bypass marker, "/" and 13 letters, appended to the persistent data folder.</summary>
    internal static string MaintenanceMarkerName => Setting(SettingNames.MaintenanceMarkerName);

    /// <summary>The save file's AES-256 key text (32 decimal digits).</summary>
    internal static string SaveFileKey => Setting(SettingNames.SaveFileKey);

    /// <summary>Key text (32 printable ASCII characters) of the scripts' string cipher of the save utility.</summary>
    internal static string LuaStringKey => Setting(SettingNames.LuaStringKey);

    /// <summary>AES-128 key text (16 ASCII characters) of the script protocol cipher.</summary>
    internal static string LuaProtoKey => Setting(SettingNames.LuaProtoKey);

    /// <summary>Initialisation vector text (16 decimal digits) of the script protocol cipher.</summary>
    internal static string LuaProtoIV => Setting(SettingNames.LuaProtoIV);

    /// <summary>
    /// The public key that the manifest's detached signature must verify under (Base64
    /// SubjectPublicKeyInfo or PEM); empty when none is configured, which refuses every manifest
    /// unless <see cref="AllowUnsignedManifest"/> is set.
    /// </summary>
    internal static string ManifestPublicKey => Setting(SettingNames.ManifestPublicKey);

    /// <summary>Whether a manifest without a valid signature may still be used; for development servers only.</summary>
    internal static bool AllowUnsignedManifest => Setting(SettingNames.AllowUnsignedManifest) == "true";

    /// <summary>The most bytes a server list may have once decompressed; a larger one is refused.</summary>
    internal static long MaxServerListBytes => Count(SettingNames.MaxServerListBytes);

    /// <summary>The most bytes the manifest may have once decompressed; a larger one is refused.</summary>
    internal static long MaxManifestBytes => Count(SettingNames.MaxManifestBytes);

    /// <summary>The largest size, in mebibytes, a manifest line may give its file; a line giving more is rejected.</summary>
    internal static long MaxResourceFileMebibytes => Count(SettingNames.MaxResourceFileMebibytes);

    /// <summary>How many times a file may arrive whole with the wrong MD5 before the update gives up on it.</summary>
    internal static int Md5MismatchLimit => (int)Math.Min(int.MaxValue, Count(SettingNames.Md5MismatchLimit));

    /// <summary>The most bytes one entry of an asset bundle may claim once inflated.</summary>
    internal static long MaxBundleEntryBytes => Count(SettingNames.MaxBundleEntryBytes);

    /// <summary>The most bytes all entries of one asset bundle may claim together once inflated.</summary>
    internal static long MaxBundleBytes => Count(SettingNames.MaxBundleBytes);

    /// <summary>Whether the program has its own device activity ("desktop") or none ("none").</summary>
    internal static bool HasDeviceActivity => Setting(SettingNames.DeviceActivity) == "desktop";

    /// <summary>Whether the launch screen offers Apple sign-in through the desktop's sandbox.</summary>
    internal static bool HasAppleSignInSandbox => Setting(SettingNames.AppleSignIn) == "sandbox";

    /// <summary>The game's page in the app store, which the activity's goToRate opens.</summary>
    internal static string StoreAddress => Setting(SettingNames.StoreAddress);

    /// <summary>Whether the window shows the log capture's last messages, which only a developer wants to see.</summary>
    internal static bool LogOnScreen => Setting(SettingNames.LogOnScreen) == "true";

    /// <summary>Whether the device activity reports a screen notch.</summary>
    internal static bool HasNotch => Setting(SettingNames.HasNotch) == "true";

    /// <summary>What the activity's refresh3rdPlatformLoginInfo answers; a token, so secret.</summary>
    internal static string ThirdPlatformLoginInfo => Setting(SettingNames.ThirdPlatformLoginInfo);

    /// <summary>The price list the activity sends to the payment component at start.</summary>
    internal static string StorePriceList => Setting(SettingNames.StorePriceList);

    /// <summary>Key (hexadecimal) with which the sandbox payment front-end signs its receipts.</summary>
    internal static string PaymentSandboxKey => Setting(SettingNames.PaymentSandboxKey);

    /// <summary>The size over which the log file is set aside as "log.1" when log capture starts.</summary>
    internal static long LogRotateBytes => long.Parse(Setting(SettingNames.LogRotateBytes), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How long the desktop's sandbox ads SDK takes to load a video.</summary>
    internal static int AdsSandboxLoadDelayMs => int.Parse(Setting(SettingNames.AdsSandboxLoadDelayMs), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How long the sandbox video plays.</summary>
    internal static int AdsSandboxVideoSeconds => int.Parse(Setting(SettingNames.AdsSandboxVideoSeconds), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"code:message" when the sandbox's loads are to fail; empty when they succeed.</summary>
    internal static string AdsSandboxLoadFailure => Setting(SettingNames.AdsSandboxLoadFailure);

    /// <summary>The device class whose static methods show local notifications.</summary>
    internal static string NotificationPluginClass => Setting(SettingNames.NotificationPluginClass);

    /// <summary>Makes the loaded, checked settings the ones every reader in the current run sees from now on.</summary>
    public static void Apply(Settings loaded)
    {
        var shell = ScriptRun.Shell(nameof(AppConst));
        shell.Settings = loaded;

        // The scripts' payload cipher takes its key and vector from the same settings.
        shell.PayloadKey = Net.AESHelper.KeyFrom(loaded[SettingNames.LuaProtoKey], loaded[SettingNames.LuaProtoIV]);
        shell.Run.BundleLimits = new(MaxBundleEntryBytes, MaxBundleBytes);

        // The scripts connect where SocketAddress and SocketPort point; a configured game server fills them in before any script runs.
        if (GameServerAddress.TryParse(loaded[SettingNames.GameServer], out var host, out var port))
        {
            shell.Values.SocketAddress = host;
            shell.Values.SocketPort = port;
        }
    }

    private static long Count(string name) => long.Parse(Setting(name), System.Globalization.CultureInfo.InvariantCulture);

    private static string Setting(string name)
    {
        var current = ScriptRun.Shell(nameof(AppConst)).Settings ?? throw new InvalidOperationException(
            $"The setting \"{name}\" was read before the settings were loaded: call StartupConfiguration.Apply (or AppConst.Apply) when the program starts.");
        return current[name];
    }
}
