namespace Fernwhistle.Protocol.Resources;

/// <summary>The resource versions a server list announces and a data folder records.</summary>
public static class ResourceVersions
{
    /// <summary>The version of a data folder with no recorded version, so a server announcing a higher one updates a fresh client.</summary>
    public const int Unrecorded = 1;
}
