using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Services.Notifications;

/// <summary>
/// The shell's front for the device's notification plugin, a class of static methods: it turns a
/// notification into the plugin's call, delay in milliseconds and the colour as one integer.
/// </summary>
/// <param name="device">The run's device, whose classes hold the plugin.</param>
/// <param name="pluginClass">The plugin's class (a setting), read at every call.</param>
public sealed class LocalNotification(DevicePlatform device, Func<string> pluginClass)
{
    /// <summary>The resource name of the small icon every notification carries.</summary>
    public const string SmallIcon = "notify_icon_small";

    /// <summary>The activity the plugin opens when a notification is tapped.</summary>
    public const string mainActivityClassName = "fernwhistle.app.GameActivity";

    public enum NotificationExecuteMode
    {
        Inexact = 0,
        Exact = 1,
        ExactAndAllowWhileIdle = 2,
    }

    public void SendNotification(int id, long delay, string title, string message, UIColor32 bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "",
        NotificationExecuteMode executeMode = NotificationExecuteMode.Inexact) =>
        Plugin()?.Call("SetNotification", id, delay * 1000, title, message, message,
            Flag(sound), Flag(vibrate), Flag(lights), bigIcon, SmallIcon, ColourValue(bgColor), (int)executeMode, mainActivityClassName);

    public void SendNotification(int id, TimeSpan delay, string title, string message) =>
        SendNotification(id, (long)(int)delay.TotalSeconds, title, message, new UIColor32(255, 255, 255, 255));

    public void SendRepeatingNotification(int id, long delay, long timeout, string title, string message, UIColor32 bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "") =>
        Plugin()?.Call("SetRepeatingNotification", id, delay * 1000, title, message, message, timeout * 1000,
            Flag(sound), Flag(vibrate), Flag(lights), bigIcon, SmallIcon, ColourValue(bgColor), mainActivityClassName);

    public void CancelNotification(int id) => Plugin()?.Call("CancelNotification", id);

    /// <summary>Red, green and blue as red·65536 + green·256 + blue; the alpha is dropped.</summary>
    public static int ColourValue(UIColor32 colour) => (colour.R * 65536) + (colour.G * 256) + colour.B;

    private static int Flag(bool on) => on ? 1 : 0;

    private IDeviceObject? Plugin()
    {
        var fullClassName = pluginClass();
        if (device.Classes.TryGetValue(fullClassName, out var plugin))
        {
            return plugin;
        }

        Log.Warning($"No notification plugin \"{fullClassName}\" on this device: the notification is not shown.");
        return null;
    }
}
