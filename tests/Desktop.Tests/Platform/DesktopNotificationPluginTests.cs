/*
 * Checks when and where a scheduled notification appears: on a desktop service over D-Bus, or as a
 * toast in the window when that cannot be reached. The plugin's delays run on a fake clock that
 * the tests advance, but the bus traffic takes real time, so results are awaited by polling. The
 * recording server supplies the calls to compare, and the toast callback fills a list guarded by a
 * lock.
 */
using Fernwhistle.Desktop.Platform.Notifications;
using Microsoft.Extensions.Time.Testing;

namespace Fernwhistle.Desktop.Tests.Platform;

/// <summary>The notification plugin against a private session bus with a recording notification service.</summary>
public sealed class DesktopNotificationPluginTests
{
    /// <summary>
    /// A limit in real time for bus traffic, generous because it is only used up when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly List<string> toasts = [];

    [Fact]
    public async Task A_notification_shows_on_the_desktop_after_its_delay_and_cancelling_closes_it()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        // The delay passes on the test's clock: a busy machine neither shortens nor stretches it.
        var clock = new FakeTimeProvider();
        using var plugin = NewPlugin(bus.Address, clock);

        plugin.Call("SetNotification", Arguments(1, 300, "Qiluna", "体力已满", sound: 0));
        // One millisecond short of the 300 ms delay. The real pause after it gives a call sent too
        // early time to reach the server and be seen.
        clock.Advance(TimeSpan.FromMilliseconds(299));
        await Task.Delay(100);
        Assert.Empty(server.Calls);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await Until(() => server.Calls.Length == 1);
        // Cancelling comes only after Notify was recorded, so it has to close a shown
        // notification. The server's first id is 100, hence "Close 100" and not the plugin's own
        // id 1.
        plugin.Call("CancelNotification", 1);
        await Until(() => server.Calls.Length == 2);

        // Sound 0 turns into suppress-sound True; the test below passes 1 and expects False.
        Assert.Equal(["Notify Fernwhistle 0 Qiluna 体力已满 1 True", "Close 100"], server.Calls);
        Assert.Empty(toasts);
    }

    [Fact]
    public async Task A_notification_cancelled_before_its_time_never_shows()
    {
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var clock = new FakeTimeProvider();
        using var plugin = NewPlugin(bus.Address, clock);

        plugin.Call("SetNotification", Arguments(1, 400, "Qiluna", "早", sound: 1));
        plugin.Call("SetNotification", Arguments(2, 50, "Qiluna", "晚", sound: 1));
        plugin.Call("CancelNotification", 1);
        clock.Advance(TimeSpan.FromMilliseconds(50));
        await Until(() => server.Calls.Length == 1);
        // The clock now stands at 650 ms, past the 400 ms at which the cancelled notification was
        // due. The real wait lets a stray call arrive before the list is compared.
        clock.Advance(TimeSpan.FromMilliseconds(600));
        await Task.Delay(600);

        Assert.Equal(["Notify Fernwhistle 0 Qiluna 晚 1 False"], server.Calls);
    }

    /// <summary>
    /// False gives the plugin no bus address; true gives it a running bus on which nobody owns the
    /// notification service.
    /// </summary>
    public static readonly TheoryData<bool> WithoutAService = new() { false, true };

    [Theory]
    [MemberData(nameof(WithoutAService))]
    public async Task Without_a_bus_or_a_service_the_notification_shows_in_the_window(bool busRunning)
    {
        using var bus = busRunning ? new PrivateSessionBus() : null;
        using var plugin = NewPlugin(bus?.Address);

        plugin.Call("SetNotification", Arguments(3, 0, "Qiluna", "提醒我", sound: 1));
        await Until(() => Toasts().Length == 1);

        Assert.Equal(["Qiluna: 提醒我"], Toasts());
    }

    /// <summary>
    /// The plugin takes its arguments by position, so order and count matter. The text is passed
    /// twice, and the tests vary only id, delay, title, text and sound.
    /// </summary>
    private static object?[] Arguments(int id, long delayMs, string title, string text, int sound) =>
        [id, delayMs, title, text, text, sound, 1, 1, "", "notify_icon_small", 0xff4444, 0, "fernwhistle.app.GameActivity"];

    /// <summary>
    /// The toast callback may run on another thread than the test, so adding and reading share one
    /// lock.
    /// </summary>
    private DesktopNotificationPlugin NewPlugin(string? address, TimeProvider? clock = null) => new(address, (title, text) =>
    {
        lock (toasts)
        {
            toasts.Add(title + ": " + text);
        }
    }, clock);

    private string[] Toasts()
    {
        lock (toasts)
        {
            return [.. toasts];
        }
    }

    /// <summary>
    /// Checks every 20 ms of real time and fails the test once Patience has run out, so a lost
    /// notification cannot hang the run.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The notification did not arrive in time.");
            await Task.Delay(20);
        }
    }
}
