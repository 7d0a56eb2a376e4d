namespace Fernwhistle.Protocol.Manifest;

/// <summary>Why a manifest line names nothing the update may fetch: a kind shared by all such lines, and the detail of this one.</summary>
public sealed record ManifestRejection(string Kind, string Detail)
{
    public const string TooFewFields = "too few fields";
    public const string SizeNotANumber = "a size that is not a number";
    public const string SizeOutOfRange = "a size out of range";
    public const string OutsideDataFolder = "a path outside the data folder";
    public const string ClientOwnFile = "a file the client keeps for itself";
    public const string NotRequestable = "an address that is not http or https";
}
