using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>
/// A UDP object of the library: unconnected, or connected to one peer by setpeername. One made without a family
/// gets its system socket from the first address it is bound, connected or sending to, as does one closed since.
/// </summary>
internal sealed class UdpSocket : IDisposable
{
    /// <summary>The most of a datagram receive gives without a size (the library's _DATAGRAMSIZE).</summary>
    public const int DefaultDatagram = 8192;

    /// <summary>The largest datagram there is.</summary>
    public const int MaxDatagram = 65535;

    /// <summary>
    /// Allocated once and reused by each receive, so the bytes ReceiveFrom returns are overwritten
    /// by the next call.
    /// </summary>
    private readonly byte[] datagram = new byte[MaxDatagram];

    private System.Net.Sockets.Socket? handle;

    public UdpSocket(AddressFamily family)
    {
        Family = family;
        if (family != AddressFamily.Unspecified)
        {
            Open(family);
        }
    }

    /// <summary>The system socket; null before the first address, and after close.</summary>
    public System.Net.Sockets.Socket? Existing => handle;

    public System.Net.Sockets.Socket Handle => handle ?? throw new InvalidOperationException("the UDP object has no system socket");

    public AddressFamily Family { get; private set; }

    public IPEndPoint? Peer { get; private set; }

    public SocketTimeout Timeout { get; } = new();

    /// <summary>Makes the system socket for the family, unless there is one.</summary>
    public void Open(AddressFamily family)
    {
        if (handle is not null)
        {
            return;
        }

        Family = family;
        handle = new System.Net.Sockets.Socket(family, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        if (family == AddressFamily.InterNetworkV6)
        {
            handle.DualMode = false;
        }
    }

    public string? SetPeer(IPEndPoint? peer)
    {
        try
        {
            if (peer is null)
            {
                Dissolve();
            }
            else
            {
                Handle.Connect(peer);
            }
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }

        Peer = peer;
        return null;
    }

    /// <summary>
    /// Drops the peer as the system's connect to an address of no family does, which also lets go of the local
    /// address the connection chose; where that is not the system's way, a connect to the unspecified address.
    /// </summary>
    private unsafe void Dissolve()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var unspecified = stackalloc byte[16];
            new Span<byte>(unspecified, 16).Clear();
            if (OperatingSystem.IsMacOS())
            {
                // The BSD address starts with its length.
                unspecified[0] = 16;
            }

            try
            {
                UnixSockets.Connect((int)Handle.Handle, unspecified, 16);
                return;
            }
            catch (Exception missing) when (missing is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library under another name: the portable way below drops the peer all the same.
            }
        }

        try
        {
            Handle.Connect(new IPEndPoint(Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        }
        catch (SocketException)
        {
            // Some systems refuse the unspecified address but drop the association all the same.
        }
    }

    /// <summary>
    /// With to null the datagram goes to the connected peer. A datagram is sent whole or not at
    /// all, so there is no count to return, unlike TcpSocket.Send.
    /// </summary>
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
                // With time-out 0 the send has still been tried once before this poll gives up.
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
                // ReceiveFrom needs an endpoint of the socket's own family to start from and
                // replaces it with the sender's.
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
        handle?.Dispose();
        handle = null;
        Peer = null;
    }
}
