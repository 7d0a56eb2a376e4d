using Fernwhistle.Shell.Services.Logging;

namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' switch that forwards every log message to their "OnLogReceived", done by <see cref="Services.Logging.LogForwarding"/>.</summary>
public sealed partial class GameManager
{
    /// <summary>Subscribes the forwarding (once, however often it is turned on) or unsubscribes it.</summary>
    public void SetLogReceive(bool isOn) => LogForwarding.Switch(isOn);

    /// <summary>Calls the scripts' GameManager.OnLogReceived with the text, the stack trace and the kind's number.</summary>
    public void OnLogReceived(string logString, string stackTrace, LogType logType) => LogForwarding.Deliver(logString, stackTrace, logType);
}
