using Fernwhistle.Desktop.Hosting;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Desktop.Platform;

/// <summary>Gives the window's run its device: the activity (unless the settings say there is none) and the quit dialog on the window's close.</summary>
internal static class DesktopPlatform
{
    public static void Install(WindowHost host)
    {
        var messages = new DeviceMessages(host.World);
        DevicePlatform.Activity = AppConst.HasDeviceActivity ? new DesktopDeviceActivity(host.World, messages, host.RequestQuit) : null;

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
    }
}
