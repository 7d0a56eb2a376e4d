/*
 * Builds the "socket.core" table and the functions behind it that make, connect, bind and wait on
 * sockets. Open creates one library object, registers functions that use it, attaches the dns
 * table, then runs a small Lua chunk that adds newtry and protect. Functions read their arguments
 * from the Lua stack and return the number of results they pushed; TcpSocket and UdpSocket do the
 * network work. A failed resolve, bind or connect comes back as nil and a message, while an
 * invalid family name throws. A new TcpSocket belongs to the method that made it until it is
 * pushed, so the error paths dispose it first.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>
/// "socket.core": TCP and UDP objects, select, name resolution and the clock. Every wait is bounded by the
/// object's time-out (none by default); with time-out 0 an operation only polls and never holds up the frame.
/// The library reaches the network only: it has no file-system function.
/// </summary>
internal sealed partial class SocketLibrary
{
    private const string Version = "LuaSocket 3.0.0";
    /// <summary>
    /// The chunk receives the socket table as its argument. A function from newtry passes its
    /// arguments through when the first is truthy; otherwise it runs the finalizer, ignoring its
    /// errors, and raises a table holding the second argument. protect turns such a table back into
    /// nil and the message: try(nil, "timeout") raises {"timeout"}, and the protected function
    /// returns nil, "timeout". Errors that are not tables are raised again unchanged, and results.n
    /// keeps nil results in the middle or at the end.
    /// </summary>
    private const string Helpers = """
        local socket = ...
        function socket.newtry(finalizer)
            return function(...)
                local ok = ...
                if ok then return ... end
                if finalizer then pcall(finalizer) end
                error({ (select(2, ...)) }, 0)
            end
        end
        function socket.protect(f)
            return function(...)
                local results = table.pack(pcall(f, ...))
                if results[1] then return table.unpack(results, 2, results.n) end
                local failure = results[2]
                if type(failure) == "table" then return nil, failure[1] end
                error(failure, 0)
            end
        end
        """;

    /// <summary>
    /// The same two objects push new sockets and recognise them again in Select, so the functions
    /// bound in Open that handle sockets share one library instance.
    /// </summary>
    private readonly UserDataKind<TcpSocket> tcp;
    private readonly UserDataKind<UdpSocket> udp;

    private SocketLibrary(LuaMachine machine)
    {
        tcp = new UserDataKind<TcpSocket>(machine, "tcp");
        udp = new UserDataKind<UdpSocket>(machine, "udp");
        BindTcp();
        BindUdp();
    }

    public static void Open(LuaMachine machine)
    {
        var library = new SocketLibrary(machine);
        var socket = LuaModuleBuilder.ForNewTable(machine, "socket");
        socket.Function("gettime", call =>
            {
                call.State.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
                return 1;
            })
            .Function("sleep", call =>
            {
                var seconds = LibraryArgs.Number(call, 1);
                if (seconds > 0)
                {
                    // Nothing sets this event, so Wait ends only when its time runs out, and the
                    // calling thread is held until then. The cap is there because Wait rejects
                    // more than int.MaxValue milliseconds, about 2,147,483 seconds.
                    using var pause = new ManualResetEventSlim();
                    pause.Wait(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
                }

                return 0;
            })
            .Function("tcp", call => library.NewTcp(call, AddressFamily.Unspecified))
            .Function("tcp4", call => library.NewTcp(call, AddressFamily.InterNetwork))
            .Function("tcp6", call => library.NewTcp(call, AddressFamily.InterNetworkV6))
            .Function("udp", call => library.NewUdp(call, AddressFamily.InterNetwork))
            .Function("udp4", call => library.NewUdp(call, AddressFamily.InterNetwork))
            .Function("udp6", call => library.NewUdp(call, AddressFamily.InterNetworkV6))
            .Function("connect", library.Connect)
            .Function("bind", library.Bind)
            .Function("select", library.Select)
            .Function("skip", call =>
            {
                var count = (int)Math.Max(0, LibraryArgs.Integer(call, 1));
                var keep = Math.Max(0, call.ArgumentCount - 1 - count);
                // Rotating moves the count and the skipped values to the top, where SetTop cuts
                // them off. For skip(1, a, b, c), keep is 2, the rotation by -2 gives b, c, 1, a,
                // and SetTop(2) leaves b, c.
                call.State.Rotate(1, -(1 + Math.Min(count, call.ArgumentCount - 1)));
                call.State.SetTop(keep);
                return keep;
            })
            .Constant("_VERSION", Version);
        var dns = LuaModuleBuilder.ForNewTable(machine, "socket.dns");
        SocketDns.Bind(dns);
        socket.PushTable();
        dns.PushTable();
        // With dns on top, index -2 is the socket table; SetField pops dns and leaves the socket
        // table on top.
        machine.State.SetField(-2, "dns");
        if (LuaMachine.LoadText(machine.State, System.Text.Encoding.UTF8.GetBytes(Helpers), "=socket.core") != LuaStatus.OK)
        {
            throw new LuaException(LuaText.Read(machine.State, -1) ?? "socket helpers");
        }

        // The loaded chunk now lies above the socket table, so -2 copies the table as the chunk's
        // one argument. Call pops both and leaves the original table on top for SetLoaded.
        machine.State.PushCopy(-2);
        machine.State.Call(1, 0);
        machine.SetLoaded("socket.core");
    }

    /// <summary>
    /// With Unspecified the TcpSocket has no system socket yet; its first bind or connect makes one
    /// for the family of that address.
    /// </summary>
    private int NewTcp(LuaCall call, AddressFamily family)
    {
        tcp.Push(call.State, new TcpSocket(family));
        return 1;
    }

    /// <summary>
    /// UdpSocket opens its system socket in the constructor and needs a definite family, which is
    /// why "udp" passes InterNetwork just as "udp4" does.
    /// </summary>
    private int NewUdp(LuaCall call, AddressFamily family)
    {
        udp.Push(call.State, new UdpSocket(family));
        return 1;
    }

    /// <summary>socket.connect(address, port [, locaddr, locport [, family]]): a connected client.</summary>
    private int Connect(LuaCall call)
    {
        var family = FamilyArgument(call, 5);
        var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 1), LibraryArgs.Integer(call, 2), family);
        if (remote is null)
        {
            return Failure(call, error!);
        }

        // The client takes the family the remote address resolved to, and the local address is
        // resolved in that same family, since both ends of a connection must agree.
        var client = new TcpSocket(remote.AddressFamily);
        if (!call.State.IsNoneOrNil(3))
        {
            var (local, localError) = SocketAddresses.Resolve(LibraryArgs.String(call, 3), LibraryArgs.OptInteger(call, 4, 0), remote.AddressFamily);
            if (local is null || client.Bind(local) is { } bindError)
            {
                client.Dispose();
                return Failure(call, localError ?? "cannot bind the local address");
            }
        }

        // The client is new and still has the default time-outs of -1, so this call waits until
        // the connection succeeds or fails.
        if (client.Connect(remote) is { } connectError)
        {
            client.Dispose();
            return Failure(call, connectError);
        }

        tcp.Push(call.State, client);
        return 1;
    }

    /// <summary>socket.bind(address, port [, backlog]): a listening server with the reuse-address option on.</summary>
    private int Bind(LuaCall call)
    {
        var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 1), LibraryArgs.Integer(call, 2), AddressFamily.Unspecified);
        if (local is null)
        {
            return Failure(call, error!);
        }

        var server = new TcpSocket(local.AddressFamily);
        // The option must be set before Bind, because the system looks at it when it assigns the
        // address. Handle exists already, as the constructor was given a definite family.
        server.Handle.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Listen runs only when Bind returned null, so failure holds the first error of the two.
        if ((server.Bind(local) ?? server.Listen((int)LibraryArgs.OptInteger(call, 3, 32))) is { } failure)
        {
            server.Dispose();
            return Failure(call, failure);
        }

        tcp.Push(call.State, server);
        return 1;
    }

    /// <summary>socket.select(recvt, sendt [, timeout]): the ready sockets, in array form and as keys.</summary>
    private int Select(LuaCall call)
    {
        var lua = call.State;
        var readers = Collect(call, 1);
        var writers = Collect(call, 2);
        var timeout = LibraryArgs.OptNumber(call, 3, -1);
        // A TCP object with bytes left in its own buffer is readable even if the system socket has
        // nothing new. Select would not notice it, so it is collected here, and the time-out drops
        // to 0 so that the other sockets are only polled.
        var ready = readers.Where(entry => entry.Tcp?.IsDirty == true).ToList();
        var readList = readers.Where(entry => entry.Socket is not null).Select(entry => entry.Socket!).ToList();
        var writeList = writers.Where(entry => entry.Socket is not null).Select(entry => entry.Socket!).ToList();
        if (ready.Count > 0)
        {
            timeout = 0;
        }

        if (readList.Count + writeList.Count > 0)
        {
            // Select removes the sockets that are not ready from the lists it is given, which is
            // why readList and writeList are copies and are searched again below. The time-out is
            // in microseconds: 0.5 becomes 500,000, and any negative number becomes -1, no limit.
            System.Net.Sockets.Socket.Select(
                readList.Count > 0 ? readList : null,
                writeList.Count > 0 ? writeList : null,
                null,
                timeout < 0 ? -1 : (int)Math.Min(timeout * 1_000_000, int.MaxValue));
        }
        else if (timeout > 0)
        {
            using var pause = new ManualResetEventSlim();
            pause.Wait(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
        }

        // Buffered sockets come first; the Contains check on ready keeps an entry that is both
        // buffered and ready in the system from being listed twice.
        var readable = ready.Concat(readers.Where(entry => entry.Socket is not null && readList.Contains(entry.Socket) && !ready.Contains(entry))).ToList();
        var writable = writers.Where(entry => entry.Socket is not null && writeList.Contains(entry.Socket)).ToList();
        PushReady(lua, readable);
        PushReady(lua, writable);
        // Each Collect entry owns one registry reference. They are released only after PushReady
        // has read the objects back through them.
        foreach (var entry in readers.Concat(writers))
        {
            lua.Unref(LuaRegistry.Index, entry.Reference);
        }

        if (readable.Count + writable.Count == 0)
        {
            LuaText.Push(lua, SocketErrors.Timeout);
            return 3;
        }

        return 2;
    }

    /// <summary>
    /// Reads items 1, 2, 3 and so on up to the first nil; an argument that is not a table gives an
    /// empty list, and values that are not sockets are skipped. A closed socket, or a TCP master
    /// without a family, is kept with a null Socket, so it is never passed to the system select.
    /// </summary>
    private List<Entry> Collect(LuaCall call, int position)
    {
        var lua = call.State;
        var entries = new List<Entry>();
        if (lua.Type(position) != LuaType.Table)
        {
            return entries;
        }

        for (var i = 1; ; i++)
        {
            if (lua.RawGetInteger(position, i) == LuaType.Nil)
            {
                lua.Pop(1);
                break;
            }

            var index = lua.GetTop();
            var tcpSocket = tcp.Test(lua, index);
            var udpSocket = udp.Test(lua, index);
            var system = tcpSocket is { IsClosed: false } ? tcpSocket.Existing : udpSocket is { IsClosed: false } ? udpSocket.Handle : null;
            if (tcpSocket is not null || udpSocket is not null)
            {
                // Ref pops the value and stores it in the registry, which keeps the object alive
                // and lets PushReady push the very same userdata.
                entries.Add(new Entry(lua.Ref(LuaRegistry.Index), tcpSocket, system));
            }
            else
            {
                lua.Pop(1);
            }
        }

        return entries;
    }

    private static void PushReady(LuaState lua, List<Entry> entries)
    {
        lua.CreateTable(entries.Count, entries.Count);
        var n = 1;
        foreach (var entry in entries)
        {
            lua.RawGetInteger(LuaRegistry.Index, entry.Reference);
            lua.PushCopy(-1);
            // The copy becomes result[n]; the object left beneath it then serves as the key of
            // result[object] = true.
            lua.RawSetInteger(-3, n++);
            lua.PushBoolean(true);
            lua.RawSet(-3);
        }
    }

    private static AddressFamily FamilyArgument(LuaCall call, int position) => LibraryArgs.OptString(call, position) switch
    {
        null => AddressFamily.Unspecified,
        "inet" => AddressFamily.InterNetwork,
        "inet6" => AddressFamily.InterNetworkV6,
        var other => throw new LuaArgumentException(position, $"invalid family '{other}'"),
    };

    private static int Failure(LuaCall call, string error)
    {
        call.State.PushNil();
        LuaText.Push(call.State, error);
        return 2;
    }

    private static int Success(LuaCall call)
    {
        call.State.PushInteger(1);
        return 1;
    }

    /// <summary>
    /// The hash comes from object identity, not from an address. With hash 42, kind "tcp" and state
    /// "master" the text is "tcp{master}: 0x0000002a".
    /// </summary>
    private static string Describe(string kind, string state, object socket) =>
        $"{kind}{{{state}}}: 0x{RuntimeHelpers.GetHashCode(socket):x8}";

    private readonly record struct Entry(int Reference, TcpSocket? Tcp, System.Net.Sockets.Socket? Socket);
}
