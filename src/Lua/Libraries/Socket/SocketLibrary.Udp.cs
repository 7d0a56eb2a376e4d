/*
 * Binds the methods of the Lua UDP socket object, on top of the shared helpers for errors, names
 * and timeouts. OpenUdp guards the methods that need a live socket, as Open does for TCP. A peer
 * set by setpeername is what send requires, while sendto names its target in the call. Both
 * receive methods read one datagram through ReceiveFrom and differ only in whether the sender is
 * pushed.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Socket;

internal sealed partial class SocketLibrary
{
    private void BindUdp()
    {
        udp.Method("setsockname", call => OpenUdp(call, socket =>
            {
                var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 2), LibraryArgs.Integer(call, 3), socket.Family);
                if (local is null)
                {
                    return Failure(call, error!);
                }

                // Bind reports failure by throwing, not by a returned text; the SocketException is
                // turned into nil and a message by WhileOpen.
                socket.Handle.Bind(local);
                return Success(call);
            }))
            .Method("setpeername", call => OpenUdp(call, socket =>
            {
                var host = LibraryArgs.String(call, 2);
                if (host == "*")
                {
                    // "*" clears the peer, after which send answers "not connected". The port
                    // argument is not read in this case.
                    return Result(call, socket.SetPeer(null));
                }

                var (remote, error) = SocketAddresses.Resolve(host, LibraryArgs.Integer(call, 3), socket.Family);
                return remote is null ? Failure(call, error!) : Result(call, socket.SetPeer(remote));
            }))
            .Method("send", call => OpenUdp(call, socket => socket.Peer is null
                ? Failure(call, "not connected")
                : Result(call, socket.SendTo(LibraryArgs.Bytes(call, 2), null))))
            .Method("sendto", call => OpenUdp(call, socket =>
            {
                // The data is argument 2, so host and port follow at 3 and 4. Resolving comes
                // first, and a bad target returns before the data is read.
                var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 3), LibraryArgs.Integer(call, 4), socket.Family);
                return remote is null ? Failure(call, error!) : Result(call, socket.SendTo(LibraryArgs.Bytes(call, 2), remote));
            }))
            .Method("receive", call => OpenUdp(call, socket =>
            {
                // The sender is discarded here; receivefrom returns it.
                var (data, _, error) = socket.ReceiveFrom(Size(call));
                if (error is not null)
                {
                    return Failure(call, error);
                }

                LuaText.PushBytes(call.State, data.Span);
                return 1;
            }))
            .Method("receivefrom", call => OpenUdp(call, socket =>
            {
                var (data, from, error) = socket.ReceiveFrom(Size(call));
                if (error is not null)
                {
                    return Failure(call, error);
                }

                LuaText.PushBytes(call.State, data.Span);
                // Without a known sender the script still gets three values, with an empty address
                // and port 0.
                call.Push(from is null ? string.Empty : SocketAddresses.Text(from.Address));
                call.State.PushInteger(from?.Port ?? 0);
                return 3;
            }))
            .Method("getsockname", call => OpenUdp(call, socket => Name(call, () => socket.Handle.LocalEndPoint)))
            .Method("getpeername", call => OpenUdp(call, socket => socket.Peer is null ? Failure(call, "not connected") : Name(call, () => socket.Peer)))
            .Method("getfamily", call =>
            {
                call.Push(SocketAddresses.FamilyName(udp.Check(call, 1).Family));
                return 1;
            })
            .Method("settimeout", call => SetTimeout(call, udp.Check(call, 1).Timeout))
            .Method("setoption", call => OpenUdp(call, socket =>
                Result(call, SocketOptions.Set(call, apply => apply(socket.Handle), LibraryArgs.String(call, 2), 3))))
            .Method("getoption", call => OpenUdp(call, socket => SocketOptions.Get(call, socket.Handle, LibraryArgs.String(call, 2))))
            .Method("close", call =>
            {
                udp.Check(call, 1).Dispose();
                return Success(call);
            })
            .Method("dirty", call =>
            {
                // UDP sockets report no buffered input, whatever their state; even a closed one
                // answers false.
                call.State.PushBoolean(false);
                return 1;
            })
            .Method("getfd", call =>
            {
                var socket = udp.Check(call, 1);
                // IsClosed is tested first, so the handle of a closed socket is not touched and
                // the answer is -1.
                call.State.PushInteger(socket.IsClosed ? -1 : socket.Handle.Handle.ToInt64());
                return 1;
            })
            .Meta("__tostring", call =>
            {
                var socket = udp.Check(call, 1);
                call.Push(Describe("udp", socket.IsClosed ? "closed" : socket.State, socket));
                return 1;
            });
    }

    /// <summary>
    /// Reads the optional size at argument 2, the largest datagram if missing. Clamping comes
    /// before the cast, so an oversized value becomes MaxDatagram instead of wrapping, and -5
    /// becomes 0.
    /// </summary>
    private static int Size(LuaCall call) =>
        (int)Math.Clamp(LibraryArgs.OptInteger(call, 2, UdpSocket.MaxDatagram), 0, UdpSocket.MaxDatagram);

    /// <summary>
    /// Checks that argument 1 is a UDP socket, then leaves the closed test and the exception
    /// handling to WhileOpen, so both socket kinds fail in the same way.
    /// </summary>
    private int OpenUdp(LuaCall call, Func<UdpSocket, int> operation)
    {
        var socket = udp.Check(call, 1);
        return WhileOpen(call, socket, socket.IsClosed, operation);
    }
}
