using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Services.Notifications;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The scripts' reminders: numbered 1, 2, 3, ... since the last cancel, all cancelled when the app
/// comes back to the front. Times are local.
/// </summary>
public sealed partial class GameManager
{
    private const string NotificationTitle = "Qiluna";
    private static readonly UIColor32 NotificationColour = new(255, 68, 68, 255);

    /// <summary>The clock the reminders are computed from; a test sets its own.</summary>
    internal Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>A reminder today at <paramref name="hour"/>:00:00; an hour outside 0 to 23 fails, a passed one is ignored.</summary>
    public void NotificationMessage(string message, int hour, bool isRepeatDay)
    {
        var today = new DateTime(LocalNow().Year, LocalNow().Month, LocalNow().Day, 0, 0, 0, DateTimeKind.Local);
        if (hour is < 0 or > 23)
        {
            throw new ArgumentOutOfRangeException(nameof(hour), hour, "The hour of a reminder must be from 0 to 23.");
        }

        NotificationMessage(message, today.AddHours(hour), isRepeatDay);
    }

    /// <summary>A reminder <paramref name="nextSeconds"/> from now.</summary>
    public void NotificationMessage(string message, long nextSeconds) =>
        NotificationMessage(message, LocalNow().AddSeconds(nextSeconds), false);

    /// <summary>A reminder at <paramref name="newDate"/>, when that is later than now.</summary>
    public void NotificationMessage(string message, DateTime newDate, bool isRepeatDay)
    {
        if (newDate <= LocalNow())
        {
            return;
        }

        mNotifyCount += 1;
        var id = mNotifyCount;
        var delay = (long)(newDate - LocalNow()).TotalSeconds;
        LocalNotification.SendNotification(id, delay, NotificationTitle, message, NotificationColour, true, true, true, "",
            LocalNotification.NotificationExecuteMode.Inexact);
    }

    /// <summary>Cancels every reminder handed out since the last cancel, lowest id first.</summary>
    public void CleanNotification()
    {
        for (var id = 1; id <= mNotifyCount; id++)
        {
            LocalNotification.CancelNotification(id);
        }

        mNotifyCount = 0;
        mNeedCleanNotificationStep2 = true;
    }
}
