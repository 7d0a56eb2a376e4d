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

    /// <summary>The library's own words for the errors it names, the system's text for the others.</summary>
    public static string Describe(SocketError error, string? systemText = null) => error switch
    {
        SocketError.WouldBlock or SocketError.TimedOut or SocketError.InProgress or SocketError.IOPending => Timeout,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected
            or SocketError.Disconnecting => Closed,
        SocketError.ConnectionRefused => "connection refused",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.AccessDenied => "permission denied",
        SocketError.IsConnected => "already connected",
        _ => systemText ?? new SocketException((int)error).Message,
    };
}
