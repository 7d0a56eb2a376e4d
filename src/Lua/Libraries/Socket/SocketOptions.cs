/*
 * Turns option names from scripts into system socket options and back into Lua values. Set reads
 * the value off the Lua stack at once and wraps it in an action, which the caller's delegate runs
 * on a socket now or keeps for one made later. Get reads from a live socket and leaves its results
 * on the stack. The pending error has its own reader, because reading it changes the socket.
 * System failures come back as text, while a bad name or argument is thrown as a Lua argument
 * error.
 */
using System.Net.Sockets;
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>setoption and getoption by the option names scripts use.</summary>
internal static class SocketOptions
{
    /// <summary>
    /// Returns null on success, else the error text. Null can also mean the setting was only
    /// stored: TcpSocket.WithHandle keeps it while no system socket exists, and a failure then
    /// surfaces from Open, not from here.
    /// </summary>
    public static string? Set(LuaCall call, Action<Action<System.Net.Sockets.Socket>> apply, string name, int position)
    {
        var lua = call.State;
        // The value is read here, not inside the action, since the stack will have changed when a
        // stored action runs again. Lua truth applies, so 0 counts as true. An unknown name throws
        // before anything is applied or stored.
        Action<System.Net.Sockets.Socket> setting = name switch
        {
            "keepalive" => Flag(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, lua.ToBoolean(position)),
            "reuseaddr" => Flag(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, lua.ToBoolean(position)),
            "reuseport" => Flag(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, lua.ToBoolean(position)),
            "broadcast" => Flag(SocketOptionLevel.Socket, SocketOptionName.Broadcast, lua.ToBoolean(position)),
            "dontroute" => Flag(SocketOptionLevel.Socket, SocketOptionName.DontRoute, lua.ToBoolean(position)),
            "tcp-nodelay" => Flag(SocketOptionLevel.Tcp, SocketOptionName.NoDelay, lua.ToBoolean(position)),
            "ipv6-v6only" => Flag(SocketOptionLevel.IPv6, SocketOptionName.IPv6Only, lua.ToBoolean(position)),
            "linger" => Linger(call, position),
            _ => throw new LuaArgumentException(2, $"unsupported option `{name}'"),
        };
        try
        {
            apply(setting);
            return null;
        }
        catch (SocketException failure)
        {
            return SocketErrors.Describe(failure);
        }
    }

    /// <summary>
    /// Returns the number of Lua results: one value, or nil and the error text.
    /// </summary>
    public static int Get(LuaCall call, System.Net.Sockets.Socket socket, string name)
    {
        var lua = call.State;
        try
        {
            switch (name)
            {
                case "linger":
                    // Read before the table is created, so a failure leaves no half-built table
                    // under the nil and message.
                    var linger = socket.LingerState ?? new LingerOption(false, 0);
                    lua.CreateTable(0, 2);
                    lua.PushBoolean(linger.Enabled);
                    lua.SetField(-2, "on");
                    lua.PushInteger(linger.LingerTime);
                    lua.SetField(-2, "timeout");
                    return 1;
                default:
                    var (level, option) = name switch
                    {
                        "keepalive" => (SocketOptionLevel.Socket, SocketOptionName.KeepAlive),
                        "reuseaddr" or "reuseport" => (SocketOptionLevel.Socket, SocketOptionName.ReuseAddress),
                        "broadcast" => (SocketOptionLevel.Socket, SocketOptionName.Broadcast),
                        "dontroute" => (SocketOptionLevel.Socket, SocketOptionName.DontRoute),
                        "tcp-nodelay" => (SocketOptionLevel.Tcp, SocketOptionName.NoDelay),
                        "ipv6-v6only" => (SocketOptionLevel.IPv6, SocketOptionName.IPv6Only),
                        _ => throw new LuaArgumentException(2, $"unsupported option `{name}'"),
                    };
                    // The system reports these flags as integers, and any nonzero one becomes
                    // true.
                    lua.PushBoolean((int)socket.GetSocketOption(level, option)! != 0);
                    return 1;
            }
        }
        catch (SocketException failure)
        {
            lua.PushNil();
            call.Push(SocketErrors.Describe(failure));
            return 2;
        }
    }

    /// <summary>Fails as getoption does for a name it does not know, before it looks at the socket.</summary>
    public static void CheckName(string name)
    {
        // "error" passes here although Get has no case for it; PendingError reads that option.
        if (name is not ("linger" or "error" or "keepalive" or "reuseaddr" or "reuseport" or "broadcast" or "dontroute"
            or "tcp-nodelay" or "ipv6-v6only"))
        {
            throw new LuaArgumentException(2, $"unsupported option `{name}'");
        }
    }

    /// <summary>The socket's pending error, taken from it as reading the error option takes it; null when there is none.</summary>
    public static string? PendingError(System.Net.Sockets.Socket socket)
    {
        // Reading clears the error: after a refused connection the first call gives its text and a
        // second gives null.
        var code = (SocketError)(int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        return code == SocketError.Success ? null : SocketErrors.Describe(code);
    }

    private static Action<System.Net.Sockets.Socket> Flag(SocketOptionLevel level, SocketOptionName option, bool on) =>
        socket => socket.SetSocketOption(level, option, on);

    private static Action<System.Net.Sockets.Socket> Linger(LuaCall call, int position)
    {
        var lua = call.State;
        if (lua.Type(position) != LuaType.Table)
        {
            throw new LuaArgumentException(position, "table expected");
        }

        // The position must be a positive index, because this push would shift a negative one
        // before "timeout" is read.
        lua.GetField(position, "on");
        var on = lua.ToBoolean(-1);
        lua.GetField(position, "timeout");
        // A missing or non-numeric timeout becomes 0, and a fraction is cut: 2.7 gives 2 seconds.
        var seconds = (int)(lua.ToNumberX(-1) ?? 0);
        lua.Pop(2);
        return socket => socket.LingerState = new LingerOption(on, seconds);
    }
}
