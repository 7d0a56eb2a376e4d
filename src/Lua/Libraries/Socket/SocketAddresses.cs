using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>Host names and numeric addresses to end points, and end points back to the (address, port, family) triple.</summary>
internal static class SocketAddresses
{
    /// <summary>The resolver's words, as the library gives them, for a name it cannot find.</summary>
    public const string HostUnknown = "host or service not provided, or not known";

    /// <summary>The resolver's words for a port that is no number.</summary>
    public const string ServiceUnknown = "service not supported for socket type";

    public static (IPEndPoint? EndPoint, string? Error) Resolve(string host, long port, AddressFamily family)
    {
        if (port is < 0 or > 65535)
        {
            return (null, ServiceUnknown);
        }

        if (host == "*")
        {
            return (new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, (int)port), null);
        }

        if (IPAddress.TryParse(host, out var address))
        {
            return family != AddressFamily.Unspecified && address.AddressFamily != family
                ? (null, "Address family for hostname not supported")
                : (new IPEndPoint(address, (int)port), null);
        }

        try
        {
            var found = Dns.GetHostAddresses(host)
                .FirstOrDefault(candidate => family == AddressFamily.Unspecified
                    ? candidate.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
                    : candidate.AddressFamily == family);
            return found is null ? (null, HostUnknown) : (new IPEndPoint(found, (int)port), null);
        }
        catch (Exception failure) when (failure is SocketException or ArgumentException)
        {
            return (null, HostUnknown);
        }
    }

    /// <summary>What the system names a socket that is not bound yet: the family's any-address, port 0.</summary>
    public static IPEndPoint Unbound(AddressFamily family) =>
        new(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);

    /// <summary>The family as an address triple names it.</summary>
    public static string FamilyName(AddressFamily family) => family == AddressFamily.InterNetworkV6 ? "inet6" : "inet";

    /// <summary>The family as getfamily names it.</summary>
    public static string ObjectFamilyName(AddressFamily family) => family == AddressFamily.InterNetworkV6 ? "inet6" : "inet4";

    /// <summary>The address text without the IPv4-in-IPv6 wrapping a dual socket may give.</summary>
    public static string Text(IPAddress address) =>
        address.IsIPv4MappedToIPv6 ? address.MapToIPv4().ToString() : address.ToString();
}
