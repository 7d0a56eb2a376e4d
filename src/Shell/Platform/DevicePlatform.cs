using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// What the device of a run offers. With an activity the program takes the phone branch of every
/// activity call (the desktop program has its own activity by default); without one (the setting
/// DeviceActivity = none) the calls that only run on the phone answer their fixed values instead.
/// </summary>
public sealed class DevicePlatform
{
    /// <summary>The run's device; empty until the program installs one.</summary>
    public static DevicePlatform Of(RunContext run) => run.Service(static _ => new DevicePlatform());

    /// <summary>The app's activity; null on a platform without one.</summary>
    public IDeviceActivity? Activity { get; set; }

    /// <summary>The device's classes of static methods by full name (the notification plugin).</summary>
    public Dictionary<string, IDeviceObject> Classes { get; } = new(StringComparer.Ordinal);

    /// <summary>The rewarded-video ads SDK; null on a device without one.</summary>
    public Ads.IRewardedVideoSdk? Ads { get; set; }

    /// <summary>Whether the calls that run only on the phone reach <see cref="Activity"/>.</summary>
    public bool HasActivity => Activity is not null;
}
