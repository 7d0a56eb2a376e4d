/*
 * Supplies the names passed to a device object's Call; DeviceObject matches them by ordinal
 * comparison, so a difference in case or underscores ends in DeviceMethodException.
 */
namespace Fernwhistle.Shell.Platform;

/// <summary>The names of the device activity's methods and of the package manager's.</summary>
public static class ActivityMethods
{
    public const string GetManifestVersionName = "getManifestVersionName";
    public const string GetManifestVersionCode = "getManifestVersionCode";
    public const string Refresh3rdPlatformLoginInfo = "refresh3rdPlatformLoginInfo";
    public const string GetPackageManager = "getPackageManager";
    /// <summary>
    /// Needs a package name and int flags; DevicePackageManager answers null for an absent package.
    /// </summary>
    public const string GetPackageInfo = "getPackageInfo";
    public const string ShowEndGameDialog = "showEndGameDialog";
    public const string GoToRate = "goToRate";
    public const string AlipayPay = "alipay_Pay";
    /// <summary>
    /// Arguments go by position: price, product name, extra info.
    /// </summary>
    public const string Pay4399 = "pay_4399";
    public const string PayWechat = "pay_wechat";
    public const string HasNotch = "hasNotch";
}
