/*
 * Turns a host and port from a script into an IPEndPoint, and addresses back into the text and
 * family names scripts see. Resolve tries the port range, the "*" wildcard, a numeric address and
 * finally DNS, and returns either an end point or an error text, with the other null.
 */
using System.Net;
using System.Net.Sockets;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>Host names and numeric addresses to end points, and end points back to the (address, port, family) triple.</summary>
internal static class SocketAddresses
{
    public static (IPEndPoint? EndPoint, string? Error) Resolve(string host, long port, AddressFamily family)
    {
        if (port is < 0 or > 65535)
        {
            return (null, "invalid port");
        }

        if (host == "*")
        {
            // With an unspecified family the wildcard becomes the IPv4 one.
            return (new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, (int)port), null);
        }

        if (IPAddress.TryParse(host, out var address))
        {
            // A numeric address is never converted: one of another family than the socket's is an
            // error.
            return family != AddressFamily.Unspecified && address.AddressFamily != family
                ? (null, "address family not supported")
                : (new IPEndPoint(address, (int)port), null);
        }

        try
        {
            // Synchronous, so the calling thread waits for the resolver. The first address of a
            // usable family wins.
            var found = Dns.GetHostAddresses(host)
                .FirstOrDefault(candidate => family == AddressFamily.Unspecified
                    ? candidate.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
                    : candidate.AddressFamily == family);
            return found is null ? (null, "host not found") : (new IPEndPoint(found, (int)port), null);
        }
        catch (SocketException failure)
        {
            return (null, SocketErrors.Describe(failure));
        }
        catch (ArgumentException)
        {
            // The resolver rejects some names by argument, such as overlong ones; the script gets
            // an error text instead of an exception.
            return (null, "host not found");
        }
    }

    /// <summary>
    /// Anything but IPv6 reads as "inet", an unspecified family included.
    /// </summary>
    public static string FamilyName(AddressFamily family) => family == AddressFamily.InterNetworkV6 ? "inet6" : "inet";

    /// <summary>The address text without the IPv4-in-IPv6 wrapping a dual socket may give.</summary>
    public static string Text(IPAddress address) =>
        address.IsIPv4MappedToIPv6 ? address.MapToIPv4().ToString() : address.ToString();
}
