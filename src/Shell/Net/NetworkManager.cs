using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Net;

/// <summary>Owns the game server connection and hands its events to the scripts; registered as "NetworkManager".</summary>
public sealed class NetworkManager : Manager
{
}
