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
        call.State.PushNumber(socket.IsClosed ? -1 : socket.Handle.Handle.ToInt64());
        return 1;
    }

    private int UdpGetOption(LuaCall call) => OpenUdp(call, UdpAny, socket =>
    {
        var name = LibraryArgs.String(call, 2);
        return name == "error"
            ? PushOrNil(call, SocketOptions.PendingError(socket.Handle))
            : SocketOptions.Get(call, socket.Handle, name);
    });

    private int UdpGetPeerName(LuaCall call) => OpenUdp(call, UdpConnected, socket => Name(call, () => socket.Peer));

    private int UdpGetSockName(LuaCall call) => OpenUdp(call, UdpAny, socket => Name(call, () => socket.Handle.LocalEndPoint));

    private int UdpGetTimeout(LuaCall call) => GetTimeout(call, udp.Check(call, 1, UdpAny).Timeout);

    private int UdpReceive(LuaCall call) => OpenUdp(call, UdpAny, socket =>
    {
        var (data, _, error) = socket.ReceiveFrom(Size(call));
        if (error is not null)
        {
            return Failure(call, error);
        }

        LuaText.PushBytes(call.State, data.Span);
        return 1;
    });

    private int UdpReceiveFrom(LuaCall call) => OpenUdp(call, UdpUnconnected, socket =>
    {
        var (data, from, error) = socket.ReceiveFrom(Size(call));
        if (error is not null)
        {
            return Failure(call, error);
        }

        LuaText.PushBytes(call.State, data.Span);
        call.Push(from is null ? string.Empty : SocketAddresses.Text(from.Address));
        call.State.PushInteger(from?.Port ?? 0);
        return 3;
    });

    private int UdpSend(LuaCall call) => OpenUdp(call, UdpConnected, socket =>
    {
        var data = LibraryArgs.Bytes(call, 2);
        var error = socket.SendTo(data, null);
        return error is null ? SentCount(call, data.Length) : Failure(call, error);
    });

    private int UdpSendTo(LuaCall call) => OpenUdp(call, UdpUnconnected, socket =>
    {
        var data = LibraryArgs.Bytes(call, 2);
        var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 3), PortArgument(call, 4), socket.Family);
        if (remote is null)
        {
            // sendto reports the resolver's own text for a name it cannot find.
            return Failure(call, error == SocketAddresses.HostUnknown ? "Name or service not known" : error!);
        }

        error = socket.SendTo(data, remote);
        return error is null ? SentCount(call, data.Length) : Failure(call, error);
    });

    private int UdpSetOption(LuaCall call) => OpenUdp(call, UdpAny, socket =>
        Result(call, SocketOptions.Set(call, apply => apply(socket.Handle), LibraryArgs.String(call, 2), 3)));

    /// <summary>setpeername(address, port) fixes the one peer; setpeername("*") dissolves it.</summary>
    private int UdpSetPeerName(LuaCall call) => OpenUdp(call, UdpAny, socket =>
    {
        var host = LibraryArgs.String(call, 2);
        if (host == "*")
        {
            var dissolved = socket.SetPeer(null);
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

        error = socket.SetPeer(remote);
        if (error is null)
        {
            udp.SetClass(call.State, 1, UdpConnected);
        }

        return Result(call, error);
    });

    private int UdpSetSockName(LuaCall call) => OpenUdp(call, UdpUnconnected, socket =>
    {
        var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), PortArgument(call, 3), socket.Family);
        if (local is null)
        {
            return Failure(call, error!);
        }

        socket.Handle.Bind(local);
        return Success(call);
    });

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

    private int OpenUdp(LuaCall call, string wanted, Func<UdpSocket, int> operation)
    {
        var socket = udp.Check(call, 1, wanted);
        return WhileOpen(call, socket, socket.IsClosed, operation);
    }
}
