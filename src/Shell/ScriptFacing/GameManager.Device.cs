using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The bridge to the device activity. The version and login-info queries reach the activity only
/// on a platform that has one, and answer "1.0", 0 and "" elsewhere; the other calls go to the
/// activity whenever there is one.
/// </summary>
public sealed partial class GameManager : IDeviceMessageReceiver
{
    /// <summary>The package whose presence <see cref="IsTapTapInstalled"/> reports.</summary>
    internal const string TapTapPackage = "com.taptap";

    private DevicePlatform Device => DevicePlatform.Of(World.Run);

    /// <summary>The device's activity, or null on a platform without one.</summary>
    public IDeviceActivity? GetJavaActivity() => Device.Activity;

    public string GetManifestVersionName() =>
        Device.Activity is { } activity ? activity.Call<string>(ActivityMethods.GetManifestVersionName) : "1.0";

    public int GetManifestVersionCode() =>
        Device.Activity is { } activity ? activity.Call<int>(ActivityMethods.GetManifestVersionCode) : 0;

    public string Refresh3rdPlatformLoginInfo(int platformID) =>
        Device.Activity is { } activity
            ? activity.Call<string>(ActivityMethods.Refresh3rdPlatformLoginInfo, platformID)
            : "";

    /// <summary>Whether the package manager knows the TapTap package; a query the device cannot answer counts as no.</summary>
    public bool IsTapTapInstalled()
    {
        if (Device.Activity is not { } activity)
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
    public void showEndGameDialog()
    {
        if (Device.Activity is { } activity)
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
        Device.Activity?.Call(ActivityMethods.GoToRate);
    }

    /// <summary>The device ended the player's session: the scripts log the player out.</summary>
    public void OnForceUserLogout(string? errorInfo) =>
        Util.CallMethod(SceneObject.Name, ActivityCallbacks.OnForceUserLogout, errorInfo);

    bool IDeviceMessageReceiver.OnDeviceMessage(string method, string? argument)
    {
        if (method != ActivityCallbacks.OnForceUserLogout)
        {
            return false;
        }

        OnForceUserLogout(argument);
        return true;
    }
}
