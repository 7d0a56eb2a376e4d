using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Net;

/// <summary>
/// Handles "DispatchMessage": passes one socket event (a message id or a <see cref="Protocal"/> code,
/// with its buffer) to the scripts' global network entry as <c>.Network("OnSocket", code, buffer)</c>.
/// </summary>
public sealed class SocketCommand(ShellRun shell) : ControllerCommand
{
    /// <summary>Sub-function of the network entry that receives socket events.</summary>
    public const string OnSocket = "OnSocket";

    /// <summary>The scripts' network entry; an empty module names the global ".Network".</summary>
    public const string NetworkEntry = "Network";

    public override void Execute(IMessage message)
    {
        switch (message.Body)
        {
            case null:
                return;
            case NetworkEvent networkEvent:
                ScriptCalls.DispatchSocketEvent(shell, networkEvent.Code, networkEvent.Buffer);
                return;
            default:
                throw new ArgumentException(
                    $"\"{message.Name}\" carries a {message.Body.GetType().Name}, but SocketCommand only passes socket events ({nameof(NetworkEvent)}) to the scripts; send received messages through NetworkManager.AddEvent instead.",
                    nameof(message));
        }
    }
}
