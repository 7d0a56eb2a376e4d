using Fernwhistle.Protocol.Resources;

namespace Fernwhistle.DevServers.Resources;

/// <summary>What the local resource server publishes and how it misbehaves.</summary>
public sealed record ResourceServerOptions
{
    /// <summary>The folder served as the platform resource folder: "files.txt", its signature and the listed files.</summary>
    public required string ResourceFolder { get; init; }

    /// <summary>The port on 127.0.0.1; 0 picks a free one (see <see cref="ResourceServer.BaseAddress"/>).</summary>
    public int Port { get; init; }

    /// <summary>
    /// The resource version the built server list announces; by default one above the version of a
    /// client with nothing downloaded, so a fresh client updates.
    /// </summary>
    public int ResourceVersion { get; init; } = ResourceVersions.Unrecorded + 1;

    /// <summary>The build version the built server list serves as its live version: the client's, for the client to go on.</summary>
    public required string GameVersion { get; init; }

    /// <summary>A server list document served as it is instead of the built one.</summary>
    public string? ServerListFile { get; init; }

    /// <summary>Faults injected into answers for the listed resource files (never the server list or the manifest).</summary>
    public ResourceFaults Faults { get; init; } = ResourceFaults.None;
}
