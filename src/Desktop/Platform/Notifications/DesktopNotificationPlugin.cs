using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Platform;
using Tmds.DBus.Protocol;

namespace Fernwhistle.Desktop.Platform.Notifications;

/// <summary>
/// The desktop's notification plugin: each notification waits out its delay on a timer, then shows
/// as a real desktop notification through the session bus; cancelling stops the timer or closes the
/// notification. Without a session bus or a notification service it is logged and shown as a toast
/// in the window instead.
/// </summary>
internal sealed class DesktopNotificationPlugin : DeviceObject, IDisposable
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    private readonly Lock gate = new();
    private readonly Dictionary<int, Scheduled> scheduled = [];
    private readonly Task<NotificationBus?> bus;
    private readonly Action<string, string> showInWindow;
    private readonly TimeProvider clock;

    /// <param name="busAddress">The session bus address; null or empty for a desktop without one.</param>
    /// <param name="showInWindow">Shows a title and text in the game window; called from timer threads.</param>
    /// <param name="clock">Times the notifications' delays and repeats; the system clock unless given.</param>
    public DesktopNotificationPlugin(string? busAddress, Action<string, string> showInWindow, TimeProvider? clock = null)
        : base("DesktopNotificationPlugin")
    {
        this.showInWindow = showInWindow;
        this.clock = clock ?? TimeProvider.System;
        bus = NotificationBus.TryConnectAsync(busAddress, ConnectTimeout);
        Method("SetNotification", args =>
        {
            Expect("SetNotification", args, 13);
            Schedule(Int("SetNotification", args, 0), Long("SetNotification", args, 1), null,
                Text("SetNotification", args, 2) ?? "", Text("SetNotification", args, 3) ?? "", Int("SetNotification", args, 5) != 0);
            return null;
        });
        Method("SetRepeatingNotification", args =>
        {
            Expect("SetRepeatingNotification", args, 13);
            Schedule(Int("SetRepeatingNotification", args, 0), Long("SetRepeatingNotification", args, 1), Long("SetRepeatingNotification", args, 5),
                Text("SetRepeatingNotification", args, 2) ?? "", Text("SetRepeatingNotification", args, 3) ?? "", Int("SetRepeatingNotification", args, 6) != 0);
            return null;
        });
        Method("CancelNotification", args =>
        {
            Expect("CancelNotification", args, 1);
            Cancel(Int("CancelNotification", args, 0));
            return null;
        });
    }

    /// <summary>The address of this user's session bus, if the desktop has one.</summary>
    public static string? SessionBusAddress => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var entry in scheduled.Values)
            {
                entry.Timer.Dispose();
            }

            scheduled.Clear();
        }
    }

    private void Schedule(int id, long delayMs, long? repeatMs, string title, string message, bool sound)
    {
        lock (gate)
        {
            // The same id again replaces the earlier notification, on screen too.
            var replaces = 0u;
            if (scheduled.Remove(id, out var earlier))
            {
                earlier.Timer.Dispose();
                replaces = earlier.ShownId;
            }

            var entry = new Scheduled(title, message, sound) { ShownId = replaces };
            var period = repeatMs is > 0 ? TimeSpan.FromMilliseconds(repeatMs.Value) : Timeout.InfiniteTimeSpan;
            entry.Timer = clock.CreateTimer(state => _ = ShowAsync(id, entry), null, TimeSpan.FromMilliseconds(Math.Max(0, delayMs)), period);
            scheduled[id] = entry;
        }
    }

    private void Cancel(int id)
    {
        Scheduled? entry;
        lock (gate)
        {
            if (!scheduled.Remove(id, out entry))
            {
                return;
            }

            entry.Timer.Dispose();
            entry.Cancelled = true;
        }

        if (entry.ShownId != 0)
        {
            _ = CloseAsync(entry.ShownId);
        }
    }

    private async Task ShowAsync(int id, Scheduled entry)
    {
        var desktop = await bus.ConfigureAwait(false);
        if (desktop is not null)
        {
            try
            {
                var shown = await desktop.NotifyAsync(entry.ShownId, "", entry.Title, entry.Message, entry.Sound, urgent: true).ConfigureAwait(false);
                bool closeNow;
                lock (gate)
                {
                    entry.ShownId = shown;
                    closeNow = entry.Cancelled;
                }

                // Cancelled while the service was answering: it must not stay on screen.
                if (closeNow)
                {
                    await CloseAsync(shown).ConfigureAwait(false);
                }

                return;
            }
            catch (Exception e) when (IsBusFailure(e))
            {
                Log.Warning($"The desktop's notification service did not take notification {id} ({e.Message}); showing it in the window.");
            }
        }

        Log.Message($"Notification {id}: {entry.Title}: {entry.Message}");
        showInWindow(entry.Title, entry.Message);
    }

    private async Task CloseAsync(uint shownId)
    {
        if (await bus.ConfigureAwait(false) is not { } desktop)
        {
            return;
        }

        try
        {
            await desktop.CloseAsync(shownId).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Log.Warning($"Could not close desktop notification {shownId}: {e.Message}");
        }
    }

    private static bool IsBusFailure(Exception e) =>
        e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException or DBusMessageException or DBusReadException;

    private sealed class Scheduled(string title, string message, bool sound)
    {
        public string Title { get; } = title;

        public string Message { get; } = message;

        public bool Sound { get; } = sound;

        public ITimer Timer { get; set; } = null!;

        public uint ShownId { get; set; }

        public bool Cancelled { get; set; }
    }
}
