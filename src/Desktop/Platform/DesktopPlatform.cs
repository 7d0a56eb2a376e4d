using Fernwhistle.Desktop.Platform.Ads;
using Fernwhistle.Desktop.Platform.Notifications;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Desktop.Platform;

/// <summary>Gives the window's run its device: the activity (unless the settings say there is none), the notification plugin, the sandbox ads SDK and the quit dialog on the window's close.</summary>
internal static class DesktopPlatform
{
    /// <returns>What must be disposed when the run ends (the notification timers, the ads SDK's thread).</returns>
    public static IDisposable Install(WindowHost host)
    {
        var device = DevicePlatform.Of(host.World.Run);
        var messages = new DeviceMessages(host.World);
        device.Activity = AppConst.HasDeviceActivity ? new DesktopDeviceActivity(host.World, messages, host.RequestQuit) : null;
        UISafeArea.Current.NotchQuery = () => device.Activity?.Call<bool>(ActivityMethods.HasNotch) ?? false;
        var notifications = new DesktopNotificationPlugin(DesktopNotificationPlugin.SessionBusAddress,
            (title, text) => host.World.Dispatcher.Post(() => WindowToast.Show(host.World, title, text)));
        device.Classes[AppConst.NotificationPluginClass] = notifications;
        var ads = new SandboxRewardedVideoSdk(host.World, SandboxAdsOptions());
        device.Ads = ads;

        // Once the game runs, closing the window asks first, as the back key does on a phone.
        host.CloseRequested = () =>
        {
            if (device.HasActivity && ShellRun.Of(host.World).GameManager is { } manager)
            {
                manager.showEndGameDialog();
            }
            else
            {
                host.RequestQuit();
            }
        };
        return new Disposables(notifications, ads);
    }

    private static SandboxAdsOptions SandboxAdsOptions()
    {
        var failure = AppConst.AdsSandboxLoadFailure;
        var colon = failure.IndexOf(':');
        return new SandboxAdsOptions(
            TimeSpan.FromMilliseconds(AppConst.AdsSandboxLoadDelayMs),
            AppConst.AdsSandboxVideoSeconds,
            colon > 0 ? new SandboxAdsFailure(failure[..colon], failure[(colon + 1)..]) : null);
    }

    private sealed class Disposables(params IDisposable[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var part in parts)
            {
                part.Dispose();
            }
        }
    }
}
