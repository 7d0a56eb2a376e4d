using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Core;

public sealed partial class GameManager
{
    /// <summary>
    /// The app was paused or resumed (the window lost or regained focus, or was minimised or restored).
    /// The scripts hear it first; back in front, the reminders scheduled meanwhile are cancelled.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        Util.CallMethod(Facade.ManagerHostName, "OnApplicationPause", paused);
        if (!paused)
        {
            CleanNotification();
        }
    }
}
