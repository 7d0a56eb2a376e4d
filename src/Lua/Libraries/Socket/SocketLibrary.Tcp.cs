using System.Net.Sockets;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Lua.Libraries.Socket;

internal sealed partial class SocketLibrary
{
    private const string TcpAny = "tcp{any}";
    private const string TcpMaster = "tcp{master}";
    private const string TcpClient = "tcp{client}";
    private const string TcpServer = "tcp{server}";

    /// <summary>The methods of a TCP object; each checks the class it needs, as the library's own do.</summary>
    private SocketMethod[] TcpMethods() =>
    [
        new("accept", TcpAccept),
        new("bind", TcpBind),
        new("close", TcpClose),
        new("connect", TcpConnect),
        new("dirty", TcpDirty),
        new("getfamily", TcpGetFamily),
        new("getfd", TcpGetFd),
        new("getoption", TcpGetOption),
        new("getpeername", TcpGetPeerName),
        new("getsockname", TcpGetSockName),
        new("getstats", TcpGetStats),
        new("gettimeout", TcpGetTimeout),
        new("listen", TcpListen),
        new("receive", TcpReceive),
        new("send", TcpSend),
        new("setoption", TcpSetOption),
        new("setpeername", TcpConnect),
        new("setsockname", TcpBind),
        new("setstats", TcpSetStats),
        new("settimeout", TcpSetTimeout),
        new("shutdown", TcpShutdown),
    ];

    private int TcpAccept(LuaCall call) => Open(call, TcpServer, socket =>
    {
        var (client, error) = socket.Accept();
        if (client is null)
        {
            return Failure(call, error!);
        }

        tcp.Push(call.State, client, TcpClient);
        return 1;
    });

    private int TcpBind(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpMaster);
        var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), PortArgument(call, 3), socket.Family);
        return local is null ? Failure(call, error!) : WhileOpen(call, socket, false, open => Result(call, open.Bind(local)));
    }

    private int TcpClose(LuaCall call)
    {
        tcp.Check(call, 1, TcpAny).Dispose();
        return Success(call);
    }

    /// <summary>connect(address, port): the object becomes a client whatever the outcome, as in the library.</summary>
    private int TcpConnect(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpAny);
        var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), PortArgument(call, 3), socket.Family);
        if (remote is null)
        {
            return Failure(call, error!);
        }

        tcp.SetClass(call.State, 1, TcpClient);
        return WhileOpen(call, socket, false, open => Result(call, open.Connect(remote)));
    }

    private int TcpDirty(LuaCall call)
    {
        call.State.PushBoolean(tcp.Check(call, 1, TcpAny).IsDirty);
        return 1;
    }

    private int TcpGetFamily(LuaCall call)
    {
        call.Push(SocketAddresses.ObjectFamilyName(tcp.Check(call, 1, TcpAny).Family));
        return 1;
    }

    private int TcpGetFd(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpAny);
        call.State.PushNumber(socket.IsClosed || socket.Existing is null ? -1 : socket.Existing.Handle.ToInt64());
        return 1;
    }

    private int TcpGetOption(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpAny);
        var name = LibraryArgs.String(call, 2);
        if (socket.IsClosed || socket.Existing is null)
        {
            SocketOptions.CheckName(name);
            return Failure(call, "getsockopt failed");
        }

        return name == "error" ? PushOrNil(call, socket.TakePendingError()) : SocketOptions.Get(call, socket.Existing, name);
    }

    private int TcpGetPeerName(LuaCall call) => WithDescriptor(call, TcpAny, socket => Name(call, () => socket.Handle.RemoteEndPoint));

    private int TcpGetSockName(LuaCall call) =>
        WithDescriptor(call, TcpAny, socket => Name(call, () => socket.Handle.LocalEndPoint ?? SocketAddresses.Unbound(socket.Family)));

    private int TcpGetStats(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpClient);
        call.State.PushNumber(socket.Received);
        call.State.PushNumber(socket.Sent);
        call.State.PushNumber(socket.Age);
        return 3;
    }

    private int TcpGetTimeout(LuaCall call) => GetTimeout(call, tcp.Check(call, 1, TcpAny).Timeout);

    private int TcpListen(LuaCall call) => WithDescriptor(call, TcpMaster, socket =>
    {
        var error = socket.Listen((int)LibraryArgs.OptInteger(call, 2, 32));
        if (error is null)
        {
            tcp.SetClass(call.State, 1, TcpServer);
        }

        return Result(call, error);
    });

    private int TcpReceive(LuaCall call) => Receive(call, tcp.Check(call, 1, TcpClient));

    private int TcpSend(LuaCall call) => Send(call, tcp.Check(call, 1, TcpClient));

    private int TcpSetOption(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpAny);
        var name = LibraryArgs.String(call, 2);
        SocketOptions.CheckName(name);
        return socket.IsClosed || socket.Existing is null
            ? Failure(call, "setsockopt failed")
            : Result(call, SocketOptions.Set(call, socket.WithHandle, name, 3));
    }

    private int TcpSetStats(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpClient);
        socket.Received = (long)LibraryArgs.Number(call, 2);
        socket.Sent = (long)LibraryArgs.Number(call, 3);
        socket.AgeOffset = LibraryArgs.Number(call, 4) - (socket.Age - socket.AgeOffset);
        return Success(call);
    }

    private int TcpSetTimeout(LuaCall call) => SetTimeout(call, tcp.Check(call, 1, TcpAny).Timeout);

    private int TcpShutdown(LuaCall call) => Open(call, TcpClient, socket =>
    {
        socket.Shutdown(LibraryArgs.OptString(call, 2) switch
        {
            null or "both" => SocketShutdown.Both,
            "send" => SocketShutdown.Send,
            "receive" => SocketShutdown.Receive,
            var other => throw new LuaArgumentException(2, $"invalid option '{other}'"),
        });
        return Success(call);
    });

    private int TcpText(LuaCall call)
    {
        var (socket, className) = tcp.Test(call.State, 1);
        call.Push(Describe(className ?? TcpMaster, socket!));
        return 1;
    }

    private int Open(LuaCall call, string wanted, Func<TcpSocket, int> operation)
    {
        var socket = tcp.Check(call, 1, wanted);
        return WhileOpen(call, socket, socket.IsClosed, operation);
    }

    /// <summary>Runs the operation on an object with a system socket; without one (never bound or connected, or closed) it fails as the system does.</summary>
    private int WithDescriptor(LuaCall call, string wanted, Func<TcpSocket, int> operation)
    {
        var socket = tcp.Check(call, 1, wanted);
        return socket.IsClosed || socket.Existing is null
            ? Failure(call, "Bad file descriptor")
            : WhileOpen(call, socket, false, operation);
    }

    /// <summary>Runs the operation on an open socket; a closed one answers nil, "closed", as does one closed meanwhile.</summary>
    private static int WhileOpen<T>(LuaCall call, T socket, bool closed, Func<T, int> operation)
    {
        if (closed)
        {
            return Failure(call, SocketErrors.Closed);
        }

        try
        {
            // The flag was tested before this call, so a socket disposed during the operation
            // shows up as an exception instead. Other exceptions, such as argument errors, pass
            // through to the caller.
            return operation(socket);
        }
        catch (ObjectDisposedException)
        {
            return Failure(call, SocketErrors.Closed);
        }
        catch (SocketException failure)
        {
            return Failure(call, SocketErrors.Describe(failure));
        }
    }
}
