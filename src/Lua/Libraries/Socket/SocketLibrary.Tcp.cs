/*
 * Binds the methods of the Lua TCP socket object and holds helpers that the UDP binding shares.
 * Most methods go through Open, which checks the receiver and lets WhileOpen turn a closed socket
 * or a socket exception into an error answer. The handlers then read their arguments, with the
 * socket itself at index 1, call the TcpSocket and push the results. Methods that must also answer
 * for a closed socket, such as close, getstats and getfd, call tcp.Check directly.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Socket;

internal sealed partial class SocketLibrary
{
    private void BindTcp()
    {
        tcp.Method("bind", call => Open(call, socket =>
            {
                // The socket's family limits which addresses are accepted; a failed resolution is
                // answered before the socket is touched.
                var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), LibraryArgs.Integer(call, 3), socket.Family);
                return local is null ? Failure(call, error!) : Result(call, socket.Bind(local));
            }))
            .Method("listen", call => Open(call, socket => Result(call, socket.Listen((int)LibraryArgs.OptInteger(call, 2, 32)))))
            .Method("connect", call => Open(call, socket =>
            {
                var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), LibraryArgs.Integer(call, 3), socket.Family);
                return remote is null ? Failure(call, error!) : Result(call, socket.Connect(remote));
            }))
            .Method("accept", call => Open(call, socket =>
            {
                var (client, error) = socket.Accept();
                if (client is null)
                {
                    return Failure(call, error!);
                }

                // Wraps the accepted connection as a new Lua object with these same methods and
                // its own lifetime.
                tcp.Push(call.State, client);
                return 1;
            }))
            .Method("send", call => Open(call, socket => Send(call, socket)))
            .Method("receive", call => Open(call, socket => Receive(call, socket)))
            .Method("settimeout", call => SetTimeout(call, tcp.Check(call, 1).Timeout))
            .Method("close", call =>
            {
                // Skips the closed test of Open, so an already closed socket still reaches Dispose
                // instead of answering nil, "closed".
                tcp.Check(call, 1).Dispose();
                return Success(call);
            })
            .Method("shutdown", call => Open(call, socket =>
            {
                // No option means both directions. An unknown one raises an argument error, which
                // WhileOpen does not catch.
                socket.Shutdown(LibraryArgs.OptString(call, 2) switch
                {
                    null or "both" => SocketShutdown.Both,
                    "send" => SocketShutdown.Send,
                    "receive" => SocketShutdown.Receive,
                    var other => throw new LuaArgumentException(2, $"invalid option '{other}'"),
                });
                return Success(call);
            }))
            .Method("getpeername", call => Open(call, socket => Name(call, () => socket.Handle.RemoteEndPoint)))
            .Method("getsockname", call => Open(call, socket => Name(call, () => socket.Existing?.LocalEndPoint)))
            .Method("getfamily", call =>
            {
                call.Push(SocketAddresses.FamilyName(tcp.Check(call, 1).Family));
                return 1;
            })
            .Method("setoption", call => Open(call, socket =>
            {
                var name = LibraryArgs.String(call, 2);
                // The 3 is the Lua argument index at which the option's value is read.
                var error = SocketOptions.Set(call, socket.WithHandle, name, 3);
                return Result(call, error);
            }))
            .Method("getoption", call => Open(call, socket => socket.Existing is null
                ? Failure(call, "the socket has no address family yet")
                : SocketOptions.Get(call, socket.Existing, LibraryArgs.String(call, 2))))
            .Method("getstats", call =>
            {
                var socket = tcp.Check(call, 1);
                call.State.PushInteger(socket.Received);
                call.State.PushInteger(socket.Sent);
                call.State.PushNumber(socket.Age);
                return 3;
            })
            .Method("setstats", call =>
            {
                var socket = tcp.Check(call, 1);
                socket.Received = LibraryArgs.Integer(call, 2);
                socket.Sent = LibraryArgs.Integer(call, 3);
                // Takes the current offset out of Age before setting the new one. With Age 12, of
                // which 2 is offset, a request for 5 stores 5 - 10 = -5, and 10 - 5 then gives 5.
                socket.AgeOffset = LibraryArgs.Number(call, 4) - (socket.Age - socket.AgeOffset);
                return Success(call);
            })
            .Method("dirty", call =>
            {
                call.State.PushBoolean(tcp.Check(call, 1).IsDirty);
                return 1;
            })
            .Method("getfd", call =>
            {
                var socket = tcp.Check(call, 1);
                // The answer is -1 for a closed socket and for one that has no system socket yet.
                call.State.PushInteger(socket.IsClosed || socket.Existing is null ? -1 : socket.Existing.Handle.ToInt64());
                return 1;
            })
            .Meta("__tostring", call =>
            {
                var socket = tcp.Check(call, 1);
                call.Push(Describe("tcp", socket.IsClosed ? "closed" : socket.State, socket));
                return 1;
            });
    }

    /// <summary>
    /// The entry for operations that need a live socket: Check validates argument 1, and the closed
    /// flag is read before the operation starts.
    /// </summary>
    private int Open(LuaCall call, Func<TcpSocket, int> operation)
    {
        var socket = tcp.Check(call, 1);
        return WhileOpen(call, socket, socket.IsClosed, operation);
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

    /// <summary>send(data [, i [, j]]): the index of the last byte sent, or nil, the error and that index.</summary>
    private static int Send(LuaCall call, TcpSocket socket)
    {
        var data = LibraryArgs.Bytes(call, 2);
        var (from, to) = LibraryArgs.Range(call, 3, data.Length);
        // Max makes a range that ends before it starts an empty slice; without it the slice would
        // throw.
        var (sent, error) = socket.Send(data[from..Math.Max(from, to)]);
        if (error is null)
        {
            // The zero-based start plus the count is the one-based index of the last byte sent:
            // starting at offset 2, four bytes sent give 6. A script resumes after a partial send
            // from that index plus one.
            call.State.PushInteger(from + sent);
            return 1;
        }

        call.State.PushNil();
        call.Push(error);
        call.State.PushInteger(from + sent);
        return 3;
    }

    /// <summary>receive([pattern [, prefix]]): "*l" a line without its end, "*a" everything until closed, or a byte count.</summary>
    private static int Receive(LuaCall call, TcpSocket socket)
    {
        var lua = call.State;
        // Starts with the prefix and gathers what the callbacks below take. Each callback returns
        // how many of the available bytes it consumed and whether the read is complete.
        var collected = new List<byte>();
        if (!lua.IsNoneOrNil(3))
        {
            collected.AddRange(LibraryArgs.Bytes(call, 3));
        }

        string? error;
        var untilClosed = false;
        // Tests the Lua type itself, so a count given as a string such as "10" is handled as a
        // pattern and refused.
        if (lua.Type(2) == KeraLua.LuaType.Number)
        {
            var wanted = LibraryArgs.Integer(call, 2);
            var left = Math.Max(0, wanted);
            // A count of zero or less succeeds at once with just the prefix and does not touch the
            // socket.
            error = left == 0 ? null : socket.Receive(available =>
            {
                // Never takes more than is still wanted, so later bytes remain unconsumed: with 3
                // left and 8 available, it takes 3 and finishes.
                var take = (int)Math.Min(left, available.Length);
                collected.AddRange(available[..take]);
                left -= take;
                return (take, left == 0);
            });
        }
        else
        {
            var pattern = LibraryArgs.OptString(call, 2) ?? "*l";
            switch (pattern)
            {
                case "*l" or "l":
                    error = socket.Receive(available =>
                    {
                        // For "ab\r\ncd" the end is 3: "ab" is collected, four bytes are consumed
                        // and "cd" is left for the next read. Without a newline the whole chunk is
                        // consumed and reading goes on.
                        var end = available.IndexOf((byte)'\n');
                        var line = end < 0 ? available : available[..end];
                        foreach (var b in line)
                        {
                            // Carriage returns are dropped wherever they stand in the line, not
                            // just before the newline.
                            if (b != '\r')
                            {
                                collected.Add(b);
                            }
                        }

                        return (end < 0 ? available.Length : end + 1, end >= 0);
                    });
                    break;
                case "*a" or "a":
                    untilClosed = true;
                    error = socket.Receive(available =>
                    {
                        collected.AddRange(available);
                        // Never reports completion, so this read ends only with an error, normally
                        // "closed".
                        return (available.Length, false);
                    });
                    break;
                default:
                    throw new LuaArgumentException(2, "invalid receive pattern");
            }
        }

        // A view of the list's own storage without a copy; nothing may be added to the list while
        // it is in use.
        var bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(collected);
        // For "*a" the peer closing is success. A timeout still fails, as does a close during a
        // line or counted read.
        if (error is null || (untilClosed && error == SocketErrors.Closed))
        {
            LuaText.PushBytes(lua, bytes);
            return 1;
        }

        lua.PushNil();
        call.Push(error);
        // The partial data, prefix included, goes out as the third value, so a script can pass it
        // back as the prefix of its next call.
        LuaText.PushBytes(lua, bytes);
        return 3;
    }

    /// <summary>settimeout(value [, mode]): nil or a negative value for none; mode "b" (each wait) or "t" (whole operation).</summary>
    private static int SetTimeout(LuaCall call, SocketTimeout timeout)
    {
        // A missing or nil value becomes -1, which stands for no limit. The mode picks one of the
        // two limits and leaves the other as it was.
        var value = LibraryArgs.OptNumber(call, 2, -1);
        switch (LibraryArgs.OptString(call, 3) ?? "b")
        {
            case "b" or "block":
                timeout.Block = value;
                break;
            case "t" or "r" or "total":
                timeout.Total = value;
                break;
            default:
                throw new LuaArgumentException(3, "invalid timeout mode");
        }

        return Success(call);
    }

    /// <summary>
    /// Pushes address, port and family. The end point comes as a function so that it is read here,
    /// inside the WhileOpen of the calling method, where a socket exception becomes an error
    /// answer. Null or a non-IP end point fails.
    /// </summary>
    private static int Name(LuaCall call, Func<EndPoint?> endPoint)
    {
        if (endPoint() is not IPEndPoint ip)
        {
            return Failure(call, "getpeername failed");
        }

        call.Push(SocketAddresses.Text(ip.Address));
        call.State.PushInteger(ip.Port);
        call.Push(SocketAddresses.FamilyName(ip.AddressFamily));
        return 3;
    }

    /// <summary>
    /// Adapts operations that report failure as a text, with null for success.
    /// </summary>
    private static int Result(LuaCall call, string? error) => error is null ? Success(call) : Failure(call, error);
}
