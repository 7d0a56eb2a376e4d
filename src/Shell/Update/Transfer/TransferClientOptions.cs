namespace Fernwhistle.Shell.Update.Transfer;

public sealed record TransferClientOptions
{
    /// <summary>
    /// The HTTP version asked for. 1.1 (the default) moves up to HTTP/2 when a TLS server offers
    /// it; 2.0 insists on HTTP/2, by prior knowledge on a plain http address.
    /// </summary>
    public Version HttpVersion { get; init; } = System.Net.HttpVersion.Version11;

    /// <summary>How long a connection may stay silent (connecting, waiting for headers, between body reads) before the attempt fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
