namespace Fernwhistle.Shell.Net;

/// <summary>Why a connection ended.</summary>
public enum DisType
{
    /// <summary>An error while connecting, reading or framing.</summary>
    Exception = 0,

    /// <summary>The peer closed the connection.</summary>
    Disconnect = 1,
}
