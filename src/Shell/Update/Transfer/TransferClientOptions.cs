using System.Net;

namespace Fernwhistle.Shell.Update.Transfer;

public sealed record TransferClientOptions
{
    /// <summary>
    /// The HTTP version asked for; higher versions are allowed when the server offers them (over
    /// TLS). 2.0 on a plain http address speaks HTTP/2 by prior knowledge.
    /// </summary>
    public Version HttpVersion { get; init; } = System.Net.HttpVersion.Version11;

    /// <summary>How long a connection may stay silent (connecting, waiting for headers, between body reads) before the attempt fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
