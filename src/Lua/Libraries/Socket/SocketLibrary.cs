using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>
/// "socket.core": TCP and UDP objects, select, name resolution and the clock, as LuaSocket 3.1.0 has them: the
/// same classes ("tcp{master}", "tcp{client}", "tcp{server}", "udp{unconnected}", "udp{connected}") and methods,
/// results (numbers as floats, receive and send with their three results) and error texts. Every wait is bounded
/// by the object's time-out (none by default); with time-out 0 an operation only polls and never holds up the frame.
/// Deliberate differences: there is no setfd (a script cannot hand the library a descriptor of its own), select
/// takes only this library's objects, and socket.bind, which LuaSocket's Lua half adds, is here in the core.
/// </summary>
internal sealed partial class SocketLibrary
{
    private const string Version = "LuaSocket 3.1.0";

    // newtry raises its error wrapped in a table that protect knows again; any other error passes protect untouched.
    private const string Helpers = """
        local socket = ...
        local error, pcall, select, setmetatable, type = error, pcall, select, setmetatable, type
        local wrapped = setmetatable({}, { __mode = "k" })
        local marker = { __metatable = false }
        function socket.newtry(finalizer)
            return function(...)
                local ok = ...
                if ok then return ... end
                if finalizer then finalizer() end
                local failure = setmetatable({ (select(2, ...)) }, marker)
                wrapped[failure] = true
                error(failure, 0)
            end
        end
        local function unwrap(ok, ...)
            if ok then return ... end
            local failure = ...
            if type(failure) == "table" and wrapped[failure] then return nil, failure[1] end
            error(failure, 0)
        end
        function socket.protect(f)
            return function(...)
                return unwrap(pcall(f, ...))
            end
        end
        """;

    private readonly SocketClasses<TcpSocket> tcp;
    private readonly SocketClasses<UdpSocket> udp;

    private SocketLibrary(LuaMachine machine)
    {
        tcp = new SocketClasses<TcpSocket>(machine, TcpAny, [TcpMaster, TcpClient, TcpServer], selectable: false, TcpMethods(), TcpText);
        udp = new SocketClasses<UdpSocket>(machine, UdpAny, [UdpUnconnected, UdpConnected], selectable: true, UdpMethods(), UdpText);
    }

    /// <summary>The functions of the module table.</summary>
    private (string Name, LuaHostFunction Function)[] Functions() =>
    [
        ("bind", Bind),
        ("connect", Connect),
        ("gettime", GetTime),
        ("select", Select),
        ("skip", Skip),
        ("sleep", Sleep),
        ("tcp", call => NewTcp(call, AddressFamily.Unspecified)),
        ("tcp4", call => NewTcp(call, AddressFamily.InterNetwork)),
        ("tcp6", call => NewTcp(call, AddressFamily.InterNetworkV6)),
        ("udp", call => NewUdp(call, AddressFamily.Unspecified)),
        ("udp4", call => NewUdp(call, AddressFamily.InterNetwork)),
        ("udp6", call => NewUdp(call, AddressFamily.InterNetworkV6)),
        ("__unload", Unload),
    ];

    public static void Open(LuaMachine machine)
    {
        var library = new SocketLibrary(machine);
        var socket = LuaModuleBuilder.ForNewTable(machine, "socket");
        foreach (var (name, function) in library.Functions())
        {
            socket.Function(name, function);
        }

        socket.Constant("_VERSION", Version)
            .Constant("_DATAGRAMSIZE", (long)UdpSocket.DefaultDatagram)
            .Constant("_SETSIZE", 1024L)
            .Constant("_SOCKETINVALID", -1L);
        var dns = LuaModuleBuilder.ForNewTable(machine, "socket.dns");
        SocketDns.Bind(dns);
        socket.PushTable();
        dns.PushTable();
        machine.State.SetField(-2, "dns");
        if (LuaMachine.LoadText(machine.State, System.Text.Encoding.UTF8.GetBytes(Helpers), "=socket.core") != LuaStatus.OK)
        {
            throw new LuaException(LuaText.Read(machine.State, -1) ?? "socket helpers");
        }

        machine.State.PushCopy(-2);
        machine.State.Call(1, 0);
        machine.SetLoaded("socket.core");
    }

    private static int GetTime(LuaCall call)
    {
        call.State.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        return 1;
    }

    private static int Sleep(LuaCall call)
    {
        var seconds = LibraryArgs.Number(call, 1);
        if (seconds > 0)
        {
            using var pause = new ManualResetEventSlim();
            pause.Wait(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
        }

        return 0;
    }

    /// <summary>skip(n, ...): the arguments after the first n.</summary>
    private static int Skip(LuaCall call)
    {
        var count = (int)Math.Clamp(LibraryArgs.Integer(call, 1), 0, int.MaxValue);
        var keep = Math.Max(0, call.ArgumentCount - 1 - count);
        call.State.Rotate(1, -(1 + Math.Min(count, call.ArgumentCount - 1)));
        call.State.SetTop(keep);
        return keep;
    }

    private static int Unload(LuaCall call) => 0;

    private int NewTcp(LuaCall call, AddressFamily family)
    {
        tcp.Push(call.State, new TcpSocket(family), TcpMaster);
        return 1;
    }

    private int NewUdp(LuaCall call, AddressFamily family)
    {
        udp.Push(call.State, new UdpSocket(family), UdpUnconnected);
        return 1;
    }

    /// <summary>socket.connect(address, port [, locaddr, locport [, family]]): a connected client.</summary>
    private int Connect(LuaCall call)
    {
        var family = FamilyArgument(call, 5);
        var (remote, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 1), PortArgument(call, 2), family);
        if (remote is null)
        {
            return Failure(call, error!);
        }

        var client = new TcpSocket(remote.AddressFamily);
        if (!call.State.IsNoneOrNil(3))
        {
            var (local, localError) = SocketAddresses.Resolve(LibraryArgs.String(call, 3), call.State.IsNoneOrNil(4) ? 0 : PortArgument(call, 4), remote.AddressFamily);
            var bindError = local is null ? localError : client.Bind(local);
            if (bindError is not null)
            {
                client.Dispose();
                return Failure(call, bindError);
            }
        }

        if (client.Connect(remote) is { } connectError)
        {
            client.Dispose();
            return Failure(call, connectError);
        }

        tcp.Push(call.State, client, TcpClient);
        return 1;
    }

    /// <summary>socket.bind(address, port [, backlog]): a listening server with the reuse-address option on.</summary>
    private int Bind(LuaCall call)
    {
        var (local, error) = SocketAddresses.Resolve(LibraryArgs.String(call, 1), PortArgument(call, 2), AddressFamily.Unspecified);
        if (local is null)
        {
            return Failure(call, error!);
        }

        var server = new TcpSocket(local.AddressFamily);
        server.Handle.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        if ((server.Bind(local) ?? server.Listen((int)LibraryArgs.OptInteger(call, 3, 32))) is { } failure)
        {
            server.Dispose();
            return Failure(call, failure);
        }

        tcp.Push(call.State, server, TcpServer);
        return 1;
    }

    private static AddressFamily FamilyArgument(LuaCall call, int position) => LibraryArgs.OptString(call, position) switch
    {
        null => AddressFamily.Unspecified,
        "inet" => AddressFamily.InterNetwork,
        "inet6" => AddressFamily.InterNetworkV6,
        var other => throw new LuaArgumentException(position, $"invalid option '{other}'"),
    };

    /// <summary>
    /// A port as the library passes it on to the resolver, a text: a number (kept to 16 bits, as the resolver
    /// does), or -1 for a text that names no port.
    /// </summary>
    private static long PortArgument(LuaCall call, int position)
    {
        var text = LibraryArgs.String(call, position);
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            ? port & 0xFFFF
            : -1;
    }

    private static int Failure(LuaCall call, string error)
    {
        call.State.PushNil();
        LuaText.Push(call.State, error);
        return 2;
    }

    private static int Success(LuaCall call)
    {
        call.State.PushNumber(1);
        return 1;
    }

    private static string Describe(string className, object socket) =>
        $"{className}: 0x{RuntimeHelpers.GetHashCode(socket):x8}";
}
