using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// What this run's device offers. With an activity the program takes the phone branch of every
/// activity call (the desktop program has its own activity by default); without one (the setting
/// DeviceActivity = none) the calls that only run on the phone answer their fixed values instead.
/// </summary>
public static class DevicePlatform
{
    /// <summary>The current run's activity; null on a platform without one.</summary>
    public static IDeviceActivity? Activity
    {
        get => RunContext.Current is { } run ? ShellRun.Of(run).DeviceActivity : null;
        set => ShellRun.Current(nameof(DevicePlatform)).DeviceActivity = value;
    }

    /// <summary>The device's classes of static methods by full name (the notification plugin).</summary>
    public static Dictionary<string, IDeviceObject> Classes { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the calls that run only on the phone reach <see cref="Activity"/>.</summary>
    public static bool HasActivity => Activity is not null;
}
