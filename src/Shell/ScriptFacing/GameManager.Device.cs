using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Core;

/// <summary>The bridge to the device activity, kept by <see cref="DeviceBridge"/>.</summary>
public sealed partial class GameManager : IDeviceMessageReceiver
{
    /// <summary>The device's activity, or null on a platform without one.</summary>
    public IDeviceActivity? GetJavaActivity() => Device.Activity;

    public string GetManifestVersionName() => Device.ManifestVersionName();

    public int GetManifestVersionCode() => Device.ManifestVersionCode();

    public string Refresh3rdPlatformLoginInfo(int platformID) => Device.RefreshLoginInfo(platformID);

    /// <summary>Whether the package manager knows the TapTap package; a query the device cannot answer counts as no.</summary>
    public bool IsTapTapInstalled() => Device.IsTapTapInstalled();

    /// <summary>The device's own quit confirmation.</summary>
    public void showEndGameDialog() => Device.ShowEndGameDialog();

    /// <summary>The game's page in the app store.</summary>
    public void GoToRate() => Device.GoToRate();

    /// <summary>The device ended the player's session: the scripts log the player out.</summary>
    public void OnForceUserLogout(string? errorInfo) => Device.ForceLogout(errorInfo);

    bool IDeviceMessageReceiver.OnDeviceMessage(string method, string? argument) => Device.OnDeviceMessage(method, argument);
}
