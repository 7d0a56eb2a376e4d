namespace Fernwhistle.Shell.Platform;

/// <summary>
/// What this run's device offers. With an activity the program takes the phone branch of every
/// activity call (the desktop program has its own activity by default); without one (the setting
/// DeviceActivity = none) the calls that only run on the phone answer their fixed values instead.
/// </summary>
public static class DevicePlatform
{
    /// <summary>The app's activity; null on a platform without one.</summary>
    public static IDeviceActivity? Activity { get; set; }

    /// <summary>Whether the calls that run only on the phone reach <see cref="Activity"/>.</summary>
    public static bool HasActivity => Activity is not null;
}
