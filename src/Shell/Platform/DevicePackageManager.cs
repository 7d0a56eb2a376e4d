namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The activity's package manager: getPackageInfo(name, flags) gives a package object for an
/// installed package and nothing for an absent one (never an error).
/// </summary>
public sealed class DevicePackageManager : DeviceObject
{
    public DevicePackageManager(Func<string, bool> isInstalled)
        : base("PackageManager")
    {
        Method(ActivityMethods.GetPackageInfo, args =>
        {
            Expect(ActivityMethods.GetPackageInfo, args, 2);
            var name = Text(ActivityMethods.GetPackageInfo, args, 0) ?? "";
            Int(ActivityMethods.GetPackageInfo, args, 1);
            return isInstalled(name) ? new PackageInfo(name) : null;
        });
    }

    /// <summary>An installed package; its name is all the shell asks for.</summary>
    public sealed class PackageInfo(string packageName) : DeviceObject("PackageInfo")
    {
        public string PackageName { get; } = packageName;
    }
}
