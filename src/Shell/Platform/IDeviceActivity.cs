namespace Fernwhistle.Shell.Platform;

/// <summary>The app's own Android activity, called by method name; only the calls the login uses.</summary>
public interface IDeviceActivity
{
    /// <summary>"refresh3rdPlatformLoginInfo" (int): the platform's current login information.</summary>
    string refresh3rdPlatformLoginInfo(int platformID);

    /// <summary>"getPackageManager" () then "getPackageInfo" (name, flags): the package record, or null.</summary>
    object? getPackageInfo(string packageName, int flags);
}
