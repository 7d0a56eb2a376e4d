using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Services.Notifications;

/// <summary>
/// The scripts' reminders: numbered 1, 2, 3, ... since the last cancel, all cancelled when the app
/// comes back to the front. Times are local.
/// </summary>
public sealed class Reminders(Func<DateTime> localNow, LocalNotification notifications)
{
    private const string NotificationTitle = "Qiluna";
    private static readonly UIColor32 NotificationColour = new(255, 68, 68, 255);

    /// <summary>The clock the reminders are computed from; a test sets its own.</summary>
    internal Func<DateTime> LocalNow { get; set; } = localNow;

    /// <summary>The id of the last reminder handed out since the last cancel.</summary>
    internal int Count { get; set; }

    /// <summary>Set by a cancel of every reminder.</summary>
    internal bool Cancelled { get; private set; }

    /// <summary>A reminder today at <paramref name="hour"/>:00:00; an hour outside 0 to 23 fails, a passed one is ignored.</summary>
    public void At(string message, int hour, bool isRepeatDay)
    {
        var today = new DateTime(LocalNow().Year, LocalNow().Month, LocalNow().Day, 0, 0, 0, DateTimeKind.Local);
        if (hour is < 0 or > 23)
        {
            throw new ArgumentOutOfRangeException(nameof(hour), hour, "The hour of a reminder must be from 0 to 23.");
        }

        At(message, today.AddHours(hour), isRepeatDay);
    }

    /// <summary>A reminder <paramref name="nextSeconds"/> from now.</summary>
    public void In(string message, long nextSeconds) => At(message, LocalNow().AddSeconds(nextSeconds), false);

    /// <summary>A reminder at <paramref name="newDate"/>, when that is later than now.</summary>
    public void At(string message, DateTime newDate, bool isRepeatDay)
    {
        if (newDate <= LocalNow())
        {
            return;
        }

        Count += 1;
        var delay = (long)(newDate - LocalNow()).TotalSeconds;
        notifications.SendNotification(Count, delay, NotificationTitle, message, NotificationColour, true, true, true, "",
            LocalNotification.NotificationExecuteMode.Inexact);
    }

    /// <summary>Cancels every reminder handed out since the last cancel, lowest id first.</summary>
    public void CancelAll()
    {
        for (var id = 1; id <= Count; id++)
        {
            notifications.CancelNotification(id);
        }

        Count = 0;
        Cancelled = true;
    }
}
