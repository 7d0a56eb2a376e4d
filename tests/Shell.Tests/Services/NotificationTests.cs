/*
 * Checks how reminders asked for by scripts become calls to the notification plugin, and how a
 * resume cancels them. The constructor registers a recording plugin under the configured class
 * name and replaces the reminders' clock with the now field, so delays are exact. Tests evaluate
 * g:NotificationMessage in the device scene and compare the recorded method names and arguments;
 * the repeating form is called directly on LocalNotification.
 */
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Services.Notifications;
using Fernwhistle.Shell.Tests.Platform;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class NotificationTests : IDisposable
{
    private readonly DeviceScene device = new();
    private readonly ScriptedNotificationPlugin plugin = new();
    private DateTime now = new(2025, 6, 1, 19, 59, 30, DateTimeKind.Local);

    public NotificationTests()
    {
        Device.Classes[AppConst.NotificationPluginClass] = plugin;
        // The lambda reads the field on each call, so a test can move the clock by assigning now
        // after construction.
        device.Shell.Game.Reminders.LocalNow = () => now;
    }

    private GameManager Game => device.Shell.Game;

    private DevicePlatform Device => DevicePlatform.Of(device.Shell.Scene.World.Run);

    /// <summary>
    /// A number with a flag is an hour of the day, a number alone is a delay in seconds, and a
    /// string is a full date and time. From 19:59:30 to hour 20 is 30 s, or 30,000 ms. A time equal
    /// to the clock or already past schedules nothing, and an hour that has passed is not moved to
    /// the next day.
    /// </summary>
    public static readonly TheoryData<string, string, long?> Schedules = new()
    {
        // clock, script call, delay in milliseconds given to the plugin (null: nothing scheduled)
        { "19:59:30", "g:NotificationMessage('晚饭时间', 20, false)", 30_000 },
        { "21:00:00", "g:NotificationMessage('晚饭时间', 20, true)", null },
        { "20:00:00", "g:NotificationMessage('晚饭时间', 20, false)", null },
        { "10:00:00", "g:NotificationMessage('提醒', 10)", 10_000 },
        { "10:00:00", "g:NotificationMessage('提醒', 0)", null },
        { "10:00:00", "g:NotificationMessage('提醒', -5)", null },
        { "10:00:00", "g:NotificationMessage('提醒', '2025-06-01 10:01:30', false)", 90_000 },
        { "10:00:00", "g:NotificationMessage('提醒', '2025-05-31 10:00:00', false)", null },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_reminder_is_scheduled_only_for_a_later_time(string clock, string call, long? delayMs)
    {
        now = DateTime.SpecifyKind(DateTime.Parse("2025-06-01 " + clock, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        // Starting from 4 shows that the new id is the count plus one, and that a refused reminder
        // uses up no number.
        Game.Reminders.Count = 4;

        device.Eval(call);

        Assert.Equal(delayMs is null ? 4 : 5, Game.Reminders.Count);
        Assert.Equal(delayMs is null ? [] : [(object)5, delayMs.Value], plugin.Calls.Select(c => c.Args.Take(2)).SelectMany(a => a).ToArray());
    }

    [Fact]
    public void The_plugin_gets_all_thirteen_arguments_with_the_colour_as_one_integer()
    {
        device.Eval("g:NotificationMessage('体力已满', 60)");

        var (method, args) = Assert.Single(plugin.Calls);
        Assert.Equal("SetNotification", method);
        // The colour packs red 255, green 68 and blue 68 into 16,729,156, and the delay of 60 s is
        // passed as a long in milliseconds.
        Assert.Equal<object?>(
            [1, 60_000L, "Qiluna", "体力已满", "体力已满", 1, 1, 1, "", "notify_icon_small", (255 * 65536) + (68 * 256) + 68, 0, LocalNotification.mainActivityClassName],
            args);
    }

    [Fact]
    public void A_resume_cancels_every_id_since_the_last_clean_after_telling_the_scripts_and_numbering_starts_again()
    {
        foreach (var seconds in new[] { 10, 20, 30 })
        {
            device.Eval($"g:NotificationMessage('n', {seconds})");
        }

        device.Shell.Scene.World.SetApplicationPaused(true);
        // Pausing alone cancels nothing: the plugin has still seen only the three schedules.
        Assert.Equal(3, plugin.Calls.Count);
        device.Shell.Scene.World.SetApplicationPaused(false);
        // After the cancellation this reminder gets id 1 again and not 4.
        device.Eval("g:NotificationMessage('again', 5)");

        Assert.Equal(
            ["SetNotification 1", "SetNotification 2", "SetNotification 3", "CancelNotification 1", "CancelNotification 2", "CancelNotification 3", "SetNotification 1"],
            plugin.Calls.Select(c => c.Method + " " + c.Args[0]));
        Assert.True(Game.Reminders.Cancelled);
        Assert.Equal(["OnApplicationPause true", "OnApplicationPause false"], device.ScriptCalls());
    }

    [Fact]
    public void An_hour_outside_the_day_fails_in_the_script_and_schedules_nothing()
    {
        var error = Assert.ThrowsAny<Exception>(() => device.Eval("g:NotificationMessage('x', 24, false)"));

        Assert.Contains("from 0 to 23", error.Message, StringComparison.Ordinal);
        Assert.Empty(plugin.Calls);
    }

    [Fact]
    public void The_repeating_form_gives_the_interval_in_milliseconds()
    {
        // The delay of 2 s becomes 2000 ms and the interval of 3600 s becomes 3,600,000 ms. The
        // colour 1, 2, 3 gives 65536 + 512 + 3, with the fourth component left out, and turning
        // the sound off gives the 0 after the interval.
        new LocalNotification(Device, () => AppConst.NotificationPluginClass).SendRepeatingNotification(7, 2, 3600, "t", "m", new(1, 2, 3, 4), sound: false);

        var (method, args) = Assert.Single(plugin.Calls);
        Assert.Equal("SetRepeatingNotification", method);
        Assert.Equal<object?>([7, 2000L, "t", "m", "m", 3_600_000L, 0, 1, 1, "", "notify_icon_small", 65536 + 512 + 3, LocalNotification.mainActivityClassName], args);
    }

    public void Dispose()
    {
        // The Device property goes through the device scene, so the classes are cleared while that
        // scene is still alive.
        Device.Classes.Clear();
        device.Dispose();
    }
}
