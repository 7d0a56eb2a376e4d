using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Services.Logging;

/// <summary>The scripts' switch that forwards every log message to their "OnLogReceived".</summary>
public sealed class LogForwarding(ScriptModule scripts, MainThreadDispatcher mainThread)
{
    private int mainThreadId;

    /// <summary>Whether log messages are forwarded now.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Subscribes the forwarding (once, however often it is turned on) or unsubscribes it.</summary>
    public void Switch(bool on)
    {
        if (on && !IsOn)
        {
            IsOn = true;
            mainThreadId = Environment.CurrentManagedThreadId;
            Log.MessageLogged += Forward;
        }
        else if (!on && IsOn)
        {
            IsOn = false;
            Log.MessageLogged -= Forward;
        }
    }

    /// <summary>Calls the scripts' OnLogReceived with the text, the stack trace and the kind's number.</summary>
    public void Deliver(string logString, string stackTrace, LogType logType) =>
        scripts.Call("OnLogReceived", logString, stackTrace, (int)logType);

    // The machine lives on the main thread: a message logged on a download or socket thread reaches
    // the scripts at the next frame instead of calling into Lua from that thread.
    private void Forward(LogEntry entry)
    {
        var type = LogTypes.Of(entry.Level);
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            Deliver(entry.Text, entry.StackTrace, type);
        }
        else
        {
            mainThread.Post(() =>
            {
                if (IsOn)
                {
                    Deliver(entry.Text, entry.StackTrace, type);
                }
            });
        }
    }
}
