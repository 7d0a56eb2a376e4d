using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The scripts' bridge to the device activity. The version and login-info queries reach the activity
/// only on a platform that has one, and answer "1.0", 0 and "" elsewhere; the other calls go to the
/// activity whenever there is one. The activity's forced logout reaches the scripts.
/// </summary>
/// <param name="device">The run's device, asked at every call: the program may install its activity later.</param>
/// <param name="scripts">The script module the forced logout goes to.</param>
public sealed class DeviceBridge(DevicePlatform device, ScriptModule scripts)
{
    /// <summary>The package whose presence <see cref="IsTapTapInstalled"/> reports.</summary>
    internal const string TapTapPackage = "com.taptap";

    /// <summary>The device's activity, or null on a platform without one.</summary>
    public IDeviceActivity? Activity => device.Activity;

    public string ManifestVersionName() =>
        device.Activity is { } activity ? activity.Call<string>(ActivityMethods.GetManifestVersionName) : "1.0";

    public int ManifestVersionCode() =>
        device.Activity is { } activity ? activity.Call<int>(ActivityMethods.GetManifestVersionCode) : 0;

    public string RefreshLoginInfo(int platformID) =>
        device.Activity is { } activity
            ? activity.Call<string>(ActivityMethods.Refresh3rdPlatformLoginInfo, platformID)
            : "";

    /// <summary>Whether the package manager knows the TapTap package; a query the device cannot answer counts as no.</summary>
    public bool IsTapTapInstalled()
    {
        if (device.Activity is not { } activity)
        {
            return false;
        }

        try
        {
            var packages = activity.Call<IDeviceObject?>(ActivityMethods.GetPackageManager);
            return packages?.Call<IDeviceObject?>(ActivityMethods.GetPackageInfo, TapTapPackage, 0) is not null;
        }
        catch (Exception failure)
        {
            Log.Warning($"The package query for {TapTapPackage} failed, so TapTap counts as not installed: {failure.Message}");
            return false;
        }
    }

    /// <summary>The device's own quit confirmation.</summary>
    public void ShowEndGameDialog()
    {
        if (device.Activity is { } activity)
        {
            activity.Call(ActivityMethods.ShowEndGameDialog);
        }
        else
        {
            Log.Warning("There is no device activity to show the quit dialog.");
        }
    }

    /// <summary>The game's page in the app store.</summary>
    public void GoToRate()
    {
        Log.Message("Going to rate in market...");
        device.Activity?.Call(ActivityMethods.GoToRate);
    }

    /// <summary>The device ended the player's session: the scripts log the player out.</summary>
    public void ForceLogout(string? errorInfo) => scripts.Call(ActivityCallbacks.OnForceUserLogout, errorInfo);

    /// <summary>Handles the activity's messages meant for the game manager; false for any other.</summary>
    public bool OnDeviceMessage(string method, string? argument)
    {
        if (method != ActivityCallbacks.OnForceUserLogout)
        {
            return false;
        }

        ForceLogout(argument);
        return true;
    }
}
