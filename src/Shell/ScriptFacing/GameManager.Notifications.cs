using Fernwhistle.Shell.Services.Notifications;

namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' reminders, scheduled by <see cref="Services.Notifications.Reminders"/>.</summary>
public sealed partial class GameManager
{
    /// <summary>A reminder today at <paramref name="hour"/>:00:00; an hour outside 0 to 23 fails, a passed one is ignored.</summary>
    public void NotificationMessage(string message, int hour, bool isRepeatDay) => Reminders.At(message, hour, isRepeatDay);

    /// <summary>A reminder <paramref name="nextSeconds"/> from now.</summary>
    public void NotificationMessage(string message, long nextSeconds) => Reminders.In(message, nextSeconds);

    /// <summary>A reminder at <paramref name="newDate"/>, when that is later than now.</summary>
    public void NotificationMessage(string message, DateTime newDate, bool isRepeatDay) => Reminders.At(message, newDate, isRepeatDay);

    /// <summary>Cancels every reminder handed out since the last cancel, lowest id first.</summary>
    public void CleanNotification() => Reminders.CancelAll();
}
