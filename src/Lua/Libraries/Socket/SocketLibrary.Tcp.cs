using System.Net;
using System.Net.Sockets;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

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

    private int TcpGetPeerName(LuaCall call) => WithDescriptor(call, TcpAny, socket => Name(call, () => socket.RemoteEndPoint));

    private int TcpGetSockName(LuaCall call) =>
        WithDescriptor(call, TcpAny, socket => Name(call, () => socket.LocalEndPoint ?? SocketAddresses.Unbound(socket.AddressFamily)));

    private int TcpGetStats(LuaCall call)
    {
        var socket = tcp.Check(call, 1, TcpClient);
        call.State.PushNumber(socket.Received);
        call.State.PushNumber(socket.Sent);
        call.State.PushNumber(socket.Age);
        return 3;
    }

    private int TcpGetTimeout(LuaCall call) => GetTimeout(call, tcp.Check(call, 1, TcpAny).Timeout);

    private int TcpListen(LuaCall call) => WithDescriptor(call, TcpMaster, _ =>
    {
        var error = tcp.Check(call, 1, TcpMaster).Listen((int)LibraryArgs.OptInteger(call, 2, 32));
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

    /// <summary>Runs the operation on the system socket; without one (never bound or connected, or closed) it fails as the system does.</summary>
    private int WithDescriptor(LuaCall call, string wanted, Func<System.Net.Sockets.Socket, int> operation)
    {
        var socket = tcp.Check(call, 1, wanted);
        return socket.IsClosed || socket.Existing is null
            ? Failure(call, "Bad file descriptor")
            : WhileOpen(call, socket.Existing, false, operation);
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

    /// <summary>
    /// send(data [, i [, j]]): the index of the last byte sent, or nil, the error and that index; i and j count
    /// from the end when negative, as in string.sub.
    /// </summary>
    private static int Send(LuaCall call, TcpSocket socket)
    {
        var data = LibraryArgs.Bytes(call, 2);
        if (socket.IsClosed)
        {
            return ClosedTransfer(call, () => call.State.PushNumber(0));
        }

        var size = data.Length;
        var start = (long)LibraryArgs.OptNumber(call, 3, 1);
        var end = (long)LibraryArgs.OptNumber(call, 4, -1);
        start = start < 0 ? size + start + 1 : start;
        end = end < 0 ? size + end + 1 : end;
        start = Math.Max(start, 1);
        end = Math.Min(end, size);
        var (sent, error) = start <= end ? socket.Send(data[(int)(start - 1)..(int)end]) : (0, null);
        var lua = call.State;
        if (error is null)
        {
            lua.PushNumber(sent + start - 1);
            lua.PushNil();
            lua.PushNil();
            return 3;
        }

        lua.PushNil();
        call.Push(error);
        lua.PushNumber(sent + start - 1);
        return 3;
    }

    /// <summary>
    /// receive([pattern [, prefix]]): "*l" a line without its end, "*a" everything until closed, or a count of
    /// bytes that the prefix counts towards. Gives the data, nil, nil; or nil, the error and what came.
    /// </summary>
    private static int Receive(LuaCall call, TcpSocket socket)
    {
        var lua = call.State;
        var collected = new List<byte>();
        if (!lua.IsNoneOrNil(3))
        {
            collected.AddRange(LibraryArgs.Bytes(call, 3));
        }

        var prefix = collected.Count;
        if (socket.IsClosed)
        {
            return ClosedTransfer(call, () => call.State.PushString(string.Empty));
        }

        string? error;
        if (lua.Type(2) == LuaType.Number || (lua.Type(2) == LuaType.String && lua.StringToNumber(LuaText.Read(lua, 2)) && Pop(lua)))
        {
            var wanted = lua.ToNumber(2);
            if (!(wanted >= 0))
            {
                throw new LuaArgumentException(2, "invalid receive pattern");
            }

            var left = (long)Math.Min(wanted, long.MaxValue) - prefix;
            error = prefix != 0 && left <= 0 ? null : ReceiveCount(socket, collected, Math.Max(left, 0));
        }
        else
        {
            var pattern = LibraryArgs.OptString(call, 2) ?? "*l";
            error = pattern switch
            {
                ['*', 'l', ..] => ReceiveLine(socket, collected),
                ['*', 'a', ..] => ReceiveAll(socket, collected),
                _ => throw new LuaArgumentException(2, "invalid receive pattern"),
            };
        }

        var bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(collected);
        if (error is null)
        {
            LuaText.PushBytes(lua, bytes);
            lua.PushNil();
            lua.PushNil();
            return 3;
        }

        lua.PushNil();
        call.Push(error);
        LuaText.PushBytes(lua, bytes);
        return 3;
    }

    /// <summary>A send or receive on a closed object: nil, "closed" and nothing transferred.</summary>
    private static int ClosedTransfer(LuaCall call, Action pushNothing)
    {
        call.State.PushNil();
        call.Push(SocketErrors.Closed);
        pushNothing();
        return 3;
    }

    private static bool Pop(LuaState lua)
    {
        lua.Pop(1);
        return true;
    }

    private static string? ReceiveCount(TcpSocket socket, List<byte> collected, long left) =>
        left == 0 ? null : socket.Receive(available =>
        {
            var take = (int)Math.Min(left, available.Length);
            collected.AddRange(available[..take]);
            left -= take;
            return (take, left == 0);
        });

    private static string? ReceiveLine(TcpSocket socket, List<byte> collected) => socket.Receive(available =>
    {
        var end = available.IndexOf((byte)'\n');
        var line = end < 0 ? available : available[..end];
        foreach (var b in line)
        {
            if (b != '\r')
            {
                collected.Add(b);
            }
        }

        return (end < 0 ? available.Length : end + 1, end >= 0);
    });

    /// <summary>Everything until the peer closes; "closed" only when nothing at all came before it.</summary>
    private static string? ReceiveAll(TcpSocket socket, List<byte> collected)
    {
        var received = 0;
        var error = socket.Receive(available =>
        {
            collected.AddRange(available);
            received += available.Length;
            return (available.Length, false);
        });
        return error == SocketErrors.Closed && received > 0 ? null : error;
    }

    /// <summary>settimeout(value [, mode]): nil or a negative value for none; mode "b" (each wait) or "t" (whole operation).</summary>
    private static int SetTimeout(LuaCall call, SocketTimeout timeout)
    {
        var value = LibraryArgs.OptNumber(call, 2, -1);
        switch (LibraryArgs.OptString(call, 3) ?? "b")
        {
            case ['b', ..]:
                timeout.Block = value;
                break;
            case ['r', ..] or ['t', ..]:
                timeout.Total = value;
                break;
            default:
                throw new LuaArgumentException(3, "invalid timeout mode");
        }

        return Success(call);
    }

    private static int GetTimeout(LuaCall call, SocketTimeout timeout)
    {
        call.State.PushNumber(timeout.Block);
        call.State.PushNumber(timeout.Total);
        return 2;
    }

    private static int Name(LuaCall call, Func<EndPoint?> endPoint)
    {
        EndPoint? found;
        try
        {
            found = endPoint();
        }
        catch (SocketException failure)
        {
            return Failure(call, failure.Message);
        }

        if (found is not IPEndPoint ip)
        {
            return Failure(call, "Transport endpoint is not connected");
        }

        call.Push(SocketAddresses.Text(ip.Address));
        call.State.PushInteger(ip.Port);
        call.Push(SocketAddresses.FamilyName(ip.AddressFamily));
        return 3;
    }

    private static int Result(LuaCall call, string? error) => error is null ? Success(call) : Failure(call, error);

    private static int PushOrNil(LuaCall call, string? text)
    {
        if (text is null)
        {
            call.State.PushNil();
        }
        else
        {
            call.Push(text);
        }

        return 1;
    }
}
