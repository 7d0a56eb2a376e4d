using System.Net;
using System.Net.Sockets;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>socket.dns: toip, tohostname, gethostname, getaddrinfo and getnameinfo.</summary>
internal static class SocketDns
{
    public static void Bind(LuaModuleBuilder dns)
    {
        dns.Function("gethostname", call =>
            {
                call.Push(Dns.GetHostName());
                return 1;
            })
            .Function("toip", call =>
            {
                var host = LibraryArgs.String(call, 1);
                var entry = Lookup(host);
                var first = entry?.AddressList.FirstOrDefault(address => address.AddressFamily == AddressFamily.InterNetwork);
                if (entry is null || first is null)
                {
                    return NotFound(call);
                }

                call.Push(first.ToString());
                PushResolved(call.State, entry);
                return 2;
            })
            .Function("tohostname", call =>
            {
                var entry = Lookup(LibraryArgs.String(call, 1));
                if (entry is null)
                {
                    return NotFound(call);
                }

                call.Push(entry.HostName);
                PushResolved(call.State, entry);
                return 2;
            })
            .Function("getaddrinfo", call =>
            {
                var host = LibraryArgs.String(call, 1);
                IPAddress[] addresses;
                try
                {
                    addresses = IPAddress.TryParse(host, out var numeric) ? [numeric] : Dns.GetHostAddresses(host);
                }
                catch (SocketException)
                {
                    // getaddrinfo answers in the resolver's words, where the older look-ups say "host not found".
                    call.State.PushNil();
                    call.Push(SocketAddresses.HostUnknown);
                    return 2;
                }

                var lua = call.State;
                lua.CreateTable(addresses.Length, 0);
                var n = 1;
                foreach (var address in addresses.Where(a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
                {
                    lua.CreateTable(0, 2);
                    LuaText.Push(lua, SocketAddresses.FamilyName(address.AddressFamily));
                    lua.SetField(-2, "family");
                    LuaText.Push(lua, address.ToString());
                    lua.SetField(-2, "addr");
                    lua.RawSetInteger(-2, n++);
                }

                return 1;
            })
            .Function("getnameinfo", call =>
            {
                var entry = Lookup(LibraryArgs.String(call, 1));
                if (entry is null)
                {
                    return NotFound(call);
                }

                call.State.CreateTable(1, 0);
                call.Push(entry.HostName);
                call.State.RawSetInteger(-2, 1);
                return 1;
            });
    }

    /// <summary>
    /// Folds resolver failures and invalid host arguments into null, which the handlers must test
    /// before using the entry. Given a numeric address, GetHostEntry attempts a reverse lookup,
    /// which is how tohostname finds a name for one.
    /// </summary>
    private static IPHostEntry? Lookup(string host)
    {
        try
        {
            return Dns.GetHostEntry(host);
        }
        catch (Exception failure) when (failure is SocketException or ArgumentException)
        {
            return null;
        }
    }

    private static int NotFound(LuaCall call)
    {
        call.State.PushNil();
        call.Push("host not found");
        return 2;
    }

    /// <summary>
    /// Leaves one table on the stack with name, alias and ip. While a value is on top, the table
    /// that receives it sits at -2, and SetField or RawSetInteger pops that value, so the pushes
    /// and stores must stay paired.
    /// </summary>
    private static void PushResolved(LuaState lua, IPHostEntry entry)
    {
        lua.CreateTable(0, 3);
        LuaText.Push(lua, entry.HostName);
        lua.SetField(-2, "name");
        lua.CreateTable(entry.Aliases.Length, 0);
        for (var i = 0; i < entry.Aliases.Length; i++)
        {
            LuaText.Push(lua, entry.Aliases[i]);
            // Lua arrays start at 1, hence the shift from the C# index.
            lua.RawSetInteger(-2, i + 1);
        }

        lua.SetField(-2, "alias");
        lua.CreateTable(entry.AddressList.Length, 0);
        for (var i = 0; i < entry.AddressList.Length; i++)
        {
            // Addresses of all families are listed here, unlike the IPv4-only first result of
            // toip.
            LuaText.Push(lua, entry.AddressList[i].ToString());
            lua.RawSetInteger(-2, i + 1);
        }

        lua.SetField(-2, "ip");
    }
}
