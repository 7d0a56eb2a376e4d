using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.TestSupport;

/// <summary>Ports of 127.0.0.1 for servers a test starts and for connections meant to be refused.</summary>
public static class LoopbackPorts
{
    /// <summary>
    /// A port that was free a moment ago and that nothing listens on now: a server may take it, and
    /// until one does, a connection to it is refused.
    /// </summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
