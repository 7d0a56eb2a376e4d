using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Services.Logging;

namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' switch that forwards every log message to their "OnLogReceived".</summary>
public sealed partial class GameManager
{
    private int mainThreadId;

    /// <summary>Subscribes the forwarding (once, however often it is turned on) or unsubscribes it.</summary>
    public void SetLogReceive(bool isOn)
    {
        if (isOn && !isLogReceiveOn)
        {
            isLogReceiveOn = true;
            mainThreadId = Environment.CurrentManagedThreadId;
            Log.MessageLogged += ForwardLog;
        }
        else if (!isOn && isLogReceiveOn)
        {
            isLogReceiveOn = false;
            Log.MessageLogged -= ForwardLog;
        }
    }

    /// <summary>Calls the scripts' GameManager.OnLogReceived with the text, the stack trace and the kind's number.</summary>
    public void OnLogReceived(string logString, string stackTrace, LogType logType) =>
        Util.CallMethod(SceneObject.Name, "OnLogReceived", logString, stackTrace, (int)logType);

    // The machine lives on the main thread: a message logged on a download or socket thread reaches
    // the scripts at the next frame instead of calling into Lua from that thread.
    private void ForwardLog(LogEntry entry)
    {
        var type = LogTypes.Of(entry.Level);
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            OnLogReceived(entry.Text, entry.StackTrace, type);
        }
        else if (SceneObject.World is { } world)
        {
            world.Dispatcher.Post(() =>
            {
                if (isLogReceiveOn)
                {
                    OnLogReceived(entry.Text, entry.StackTrace, type);
                }
            });
        }
    }
}
