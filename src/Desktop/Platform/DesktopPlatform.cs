using Fernwhistle.Desktop.Hosting;
using Fernwhistle.Desktop.Platform.Notifications;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Desktop.Platform;

/// <summary>Gives the window's run its device: the activity (unless the settings say there is none), the notification plugin and the quit dialog on the window's close.</summary>
internal static class DesktopPlatform
{
    /// <returns>What must be disposed when the run ends (the notification timers).</returns>
    public static IDisposable Install(WindowHost host)
    {
        var messages = new DeviceMessages(host.World);
        DevicePlatform.Activity = AppConst.HasDeviceActivity ? new DesktopDeviceActivity(host.World, messages, host.RequestQuit) : null;
        var notifications = new DesktopNotificationPlugin(DesktopNotificationPlugin.SessionBusAddress,
            (title, text) => host.World.Dispatcher.Post(() => WindowToast.Show(host.World, title, text)));
        DevicePlatform.Classes[AppConst.NotificationPluginClass] = notifications;

        // Once the game runs, closing the window asks first, as the back key does on a phone.
        host.CloseRequested = () =>
        {
            if (DevicePlatform.HasActivity && GameManager.Instance is { } manager)
            {
                manager.showEndGameDialog();
            }
            else
            {
                host.RequestQuit();
            }
        };
        return notifications;
    }
}
