using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Socket;

internal sealed partial class SocketLibrary
{
    private const string UdpAny = "udp{any}";
    private const string UdpUnconnected = "udp{unconnected}";
    private const string UdpConnected = "udp{connected}";

    /// <summary>The methods of a UDP object; each checks the class it needs, as the library's own do.</summary>
    private SocketMethod[] UdpMethods() =>
    [
        new("close", UdpClose),
        new("dirty", UdpDirty),
        new("getfamily", UdpGetFamily),
        new("getfd", UdpGetFd),
        new("getoption", UdpGetOption),
        new("getpeername", UdpGetPeerName),
        new("getsockname", UdpGetSockName),
        new("gettimeout", UdpGetTimeout),
        new("receive", UdpReceive),
        new("receivefrom", UdpReceiveFrom),
        new("send", UdpSend),
        new("sendto", UdpSendTo),
        new("setoption", UdpSetOption),
        new("setpeername", UdpSetPeerName),
        new("setsockname", UdpSetSockName),
        new("settimeout", UdpSetTimeout),
    ];

    private int UdpClose(LuaCall call)
    {
        udp.Check(call, 1, UdpAny).Dispose();
        return Success(call);
    }

    private int UdpDirty(LuaCall call)
    {
        udp.Check(call, 1, UdpAny);
        call.State.PushBoolean(false);
        return 1;
    }

    private int UdpGetFamily(LuaCall call)
    {
        call.Push(SocketAddresses.ObjectFamilyName(udp.Check(call, 1, UdpAny).Family));
        return 1;
    }

    private int UdpGetFd(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpAny);
        call.State.PushNumber(socket.Existing is { } system ? system.Handle.ToInt64() : -1);
        return 1;
    }

    private int UdpGetOption(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpAny);
        var name = LibraryArgs.String(call, 2);
        SocketOptions.CheckName(name);
        return socket.Existing is not { } system
            ? Failure(call, "getsockopt failed")
            : WhileOpen(call, system, false, open => name == "error"
                ? PushOrNil(call, SocketOptions.PendingError(open))
                : SocketOptions.Get(call, open, name));
    }

    private int UdpGetPeerName(LuaCall call) => WithUdpDescriptor(call, UdpConnected, socket => Name(call, () => socket.Peer));

    private int UdpGetSockName(LuaCall call) =>
        WithUdpDescriptor(call, UdpAny, socket => Name(call, () => socket.Handle.LocalEndPoint ?? SocketAddresses.Unbound(socket.Family)));

    private int UdpGetTimeout(LuaCall call) => GetTimeout(call, udp.Check(call, 1, UdpAny).Timeout);

    /// <summary>receive([size]): one datagram (its first bytes); without a system socket, an empty text, as in the library.</summary>
    private int UdpReceive(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpAny);
        var size = Size(call);
        if (socket.Existing is null)
        {
            call.State.PushString(string.Empty);
            return 1;
        }

        return WhileOpen(call, socket, false, open =>
        {
            var (data, _, error) = open.ReceiveFrom(size);
            if (error is not null)
            {
                return Failure(call, error);
            }

            LuaText.PushBytes(call.State, data.Span);
            return 1;
        });
    }

    private int UdpReceiveFrom(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpUnconnected);
        var size = Size(call);
        if (socket.Existing is null)
        {
            return Failure(call, "ai_family not supported");
        }

        return WhileOpen(call, socket, false, open =>
        {
            var (data, from, error) = open.ReceiveFrom(size);
            if (error is not null)
            {
                return Failure(call, error);
            }

            LuaText.PushBytes(call.State, data.Span);
            call.Push(from is null ? string.Empty : SocketAddresses.Text(from.Address));
            call.State.PushInteger(from?.Port ?? 0);
            return 3;
        });
    }

    /// <summary>send(data) to the peer; without a system socket "refused", the library's word for a closed one.</summary>
    private int UdpSend(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpConnected);
        var length = LibraryArgs.Bytes(call, 2).Length;
        return socket.Existing is null
            ? Failure(call, "refused")
            : WhileOpen(call, socket, false, open => open.SendTo(LibraryArgs.Bytes(call, 2), null) is { } failure ? Failure(call, failure) : SentCount(call, length));
    }

    private int UdpSendTo(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpUnconnected);
        var length = LibraryArgs.Bytes(call, 2).Length;
        var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 3), PortArgument(call, 4), socket.Family);
        if (remote is null)
        {
            // sendto reports the resolver's own text for a name it cannot find.
            return Failure(call, error == SocketAddresses.HostUnknown ? "Name or service not known" : error!);
        }

        return WhileOpen(call, socket, false, open =>
        {
            open.Open(remote.AddressFamily);
            return open.SendTo(LibraryArgs.Bytes(call, 2), remote) is { } failure ? Failure(call, failure) : SentCount(call, length);
        });
    }

    private int UdpSetOption(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpAny);
        var name = LibraryArgs.String(call, 2);
        SocketOptions.CheckName(name);
        return socket.Existing is not { } system
            ? Failure(call, "setsockopt failed")
            : WhileOpen(call, system, false, open => Result(call, SocketOptions.Set(call, apply => apply(open), name, 3)));
    }

    /// <summary>setpeername(address, port) fixes the one peer; setpeername("*") dissolves it.</summary>
    private int UdpSetPeerName(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpAny);
        var host = LibraryArgs.String(call, 2);
        if (host == "*")
        {
            var dissolved = socket.Existing is null ? null : socket.SetPeer(null);
            if (dissolved is null)
            {
                udp.SetClass(call.State, 1, UdpUnconnected);
            }

            return Result(call, dissolved);
        }

        var (remote, error) = SocketAddresses.Resolve(host, PortArgument(call, 3), socket.Family);
        if (remote is null)
        {
            return Failure(call, error!);
        }

        return WhileOpen(call, socket, false, open =>
        {
            open.Open(remote.AddressFamily);
            var failure = open.SetPeer(remote);
            if (failure is null)
            {
                udp.SetClass(call.State, 1, UdpConnected);
            }

            return Result(call, failure);
        });
    }

    private int UdpSetSockName(LuaCall call)
    {
        var socket = udp.Check(call, 1, UdpUnconnected);
        var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), PortArgument(call, 3), socket.Family);
        if (local is null)
        {
            return Failure(call, error!);
        }

        return WhileOpen(call, socket, false, open =>
        {
            open.Open(local.AddressFamily);
            open.Handle.Bind(local);
            return Success(call);
        });
    }

    private int UdpSetTimeout(LuaCall call) => SetTimeout(call, udp.Check(call, 1, UdpAny).Timeout);

    private int UdpText(LuaCall call)
    {
        var (socket, className) = udp.Test(call.State, 1);
        call.Push(Describe(className ?? UdpUnconnected, socket!));
        return 1;
    }

    private static int SentCount(LuaCall call, int count)
    {
        call.State.PushNumber(count);
        return 1;
    }

    private static int Size(LuaCall call) =>
        (int)Math.Clamp(call.State.IsNoneOrNil(2) ? UdpSocket.DefaultDatagram : LibraryArgs.Number(call, 2), 0, UdpSocket.MaxDatagram);

    /// <summary>Runs the operation on an object with a system socket; without one it fails as the system does.</summary>
    private int WithUdpDescriptor(LuaCall call, string wanted, Func<UdpSocket, int> operation)
    {
        var socket = udp.Check(call, 1, wanted);
        return socket.Existing is null ? Failure(call, "Bad file descriptor") : WhileOpen(call, socket, false, operation);
    }
}
