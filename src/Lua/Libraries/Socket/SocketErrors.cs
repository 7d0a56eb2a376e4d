/*
 * Maps .NET socket failures to the short texts that scripts receive as the error value. Several
 * codes share one text, so a script sees only the kind of failure and not the platform's exact
 * code.
 */
using System.Net.Sockets;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>The error strings scripts compare against ("timeout", "closed", "connection refused", ...).</summary>
internal static class SocketErrors
{
    public const string Timeout = "timeout";
    /// <summary>
    /// Also compared inside the library: a TCP receive of "*a" takes this text as its normal end,
    /// so the value has to stay the one Describe returns.
    /// </summary>
    public const string Closed = "closed";

    /// <summary>
    /// Passes the exception's message as the fallback, so a code without an entry below still
    /// yields a specific text, in lower case.
    /// </summary>
    public static string Describe(SocketException failure) => Describe(failure.SocketErrorCode, failure.Message);

    public static string Describe(SocketError error, string fallback = "unknown error") => error switch
    {
        SocketError.WouldBlock or SocketError.TimedOut or SocketError.InProgress or SocketError.IOPending => Timeout,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected
            or SocketError.Disconnecting => Closed,
        SocketError.ConnectionRefused => "connection refused",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.AddressNotAvailable => "cannot assign requested address",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found",
        SocketError.AccessDenied => "permission denied",
        SocketError.NetworkUnreachable => "network is unreachable",
        SocketError.HostUnreachable => "host is unreachable",
        SocketError.IsConnected => "already connected",
        SocketError.AddressFamilyNotSupported => "address family not supported",
        SocketError.MessageSize => "message too long",
        SocketError.InvalidArgument => "invalid argument",
        _ => fallback.ToLowerInvariant(),
    };
}
