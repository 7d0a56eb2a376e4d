using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Net;

/// <summary>Handles "DispatchMessage": passes one received socket message to the scripts.</summary>
public sealed class SocketCommand : ControllerCommand
{
}
