using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>A UDP object of the library: unconnected, or connected to one peer by setpeername.</summary>
internal sealed class UdpSocket : IDisposable
{
    /// <summary>The most of a datagram receive gives without a size (the library's _DATAGRAMSIZE).</summary>
    public const int DefaultDatagram = 8192;

    /// <summary>The largest datagram there is.</summary>
    public const int MaxDatagram = 65535;

    private readonly byte[] datagram = new byte[MaxDatagram];

    public UdpSocket(AddressFamily family)
    {
        Family = family;
        Handle = new System.Net.Sockets.Socket(family, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
    }

    public System.Net.Sockets.Socket Handle { get; }

    public AddressFamily Family { get; }

    public IPEndPoint? Peer { get; private set; }

    public bool IsClosed { get; private set; }

    public SocketTimeout Timeout { get; } = new();

    public string State => Peer is null ? "unconnected" : "connected";

    public string? SetPeer(IPEndPoint? peer)
    {
        try
        {
            if (peer is null)
            {
                // Connecting to an unspecified address dissolves the association.
                Handle.Connect(new IPEndPoint(Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
            }
            else
            {
                Handle.Connect(peer);
            }
        }
        catch (SocketException failure) when (peer is null && failure.SocketErrorCode != SocketError.Success)
        {
            // Some systems refuse the unspecified address but drop the association all the same.
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }

        Peer = peer;
        return null;
    }

    public string? SendTo(ReadOnlySpan<byte> bytes, IPEndPoint? to)
    {
        var deadline = Timeout.Start();
        while (true)
        {
            try
            {
                if (to is null)
                {
                    Handle.Send(bytes);
                }
                else
                {
                    Handle.SendTo(bytes, SocketFlags.None, to);
                }

                return null;
            }
            catch (SocketException failure) when (failure.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!Handle.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectWrite))
                {
                    return SocketErrors.Timeout;
                }
            }
            catch (SocketException failure)
            {
                return SocketErrors.Describe(failure);
            }
            catch (ObjectDisposedException)
            {
                return SocketErrors.Closed;
            }
        }
    }

    /// <summary>One datagram (at most size bytes of it) and its sender.</summary>
    public (ReadOnlyMemory<byte> Data, IPEndPoint? From, string? Error) ReceiveFrom(int size)
    {
        var deadline = Timeout.Start();
        while (true)
        {
            try
            {
                EndPoint from = new IPEndPoint(Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                var n = Handle.ReceiveFrom(datagram.AsSpan(0, Math.Min(size, datagram.Length)), SocketFlags.None, ref from);
                return (datagram.AsMemory(0, n), (IPEndPoint)from, null);
            }
            catch (SocketException failure) when (failure.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!Handle.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectRead))
                {
                    return (default, null, SocketErrors.Timeout);
                }
            }
            catch (SocketException failure) when (failure.SocketErrorCode == SocketError.MessageSize)
            {
                // A datagram larger than asked for: its first bytes, the rest dropped, as the system gives them.
                return (datagram.AsMemory(0, Math.Min(size, datagram.Length)), null, null);
            }
            catch (SocketException failure)
            {
                return (default, null, SocketErrors.Describe(failure));
            }
            catch (ObjectDisposedException)
            {
                return (default, null, SocketErrors.Closed);
            }
        }
    }

    public void Dispose()
    {
        if (!IsClosed)
        {
            IsClosed = true;
            Handle.Dispose();
        }
    }
}
