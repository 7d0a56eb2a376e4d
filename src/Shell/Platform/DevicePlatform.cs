using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// What the device of the current run offers. With an activity the program takes the phone branch
/// of every activity call (the desktop program has its own activity by default); without one (the
/// setting DeviceActivity = none) the calls that only run on the phone answer their fixed values instead.
/// </summary>
public sealed class DevicePlatform
{
    private readonly Dictionary<string, IDeviceObject> classes = new(StringComparer.Ordinal);
    private IDeviceActivity? activity;
    private Ads.IRewardedVideoSdk? ads;

    /// <summary>The app's activity; null on a platform without one.</summary>
    public static IDeviceActivity? Activity
    {
        get => Current.activity;
        set => Current.activity = value;
    }

    /// <summary>The device's classes of static methods by full name (the notification plugin).</summary>
    public static Dictionary<string, IDeviceObject> Classes => Current.classes;

    /// <summary>The rewarded-video ads SDK; null on a device without one.</summary>
    public static Ads.IRewardedVideoSdk? Ads
    {
        get => Current.ads;
        set => Current.ads = value;
    }

    /// <summary>Whether the calls that run only on the phone reach <see cref="Activity"/>.</summary>
    public static bool HasActivity => Activity is not null;

    private static DevicePlatform Current => RunContext.Require(nameof(DevicePlatform)).Service(static _ => new DevicePlatform());
}
