using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Frontend.ServerList;

/// <summary>What the server list chose for this start: the servers' addresses and the resource version to update to.</summary>
public sealed class ChosenServer
{
    /// <summary>Address of the web server.</summary>
    public string WebUrl { get; set; } = string.Empty;

    /// <summary>Address of the resource server.</summary>
    public string ResourceUrl { get; set; } = string.Empty;

    /// <summary>The resource version the server list announces.</summary>
    public int RemoteResourceVersion { get; set; } = ResourceVersionFile.DefaultVersion;
}
