namespace Fernwhistle.DevServers.Pack;

/// <summary>One bundle file written: its path relative to the output folder and the number of assets in it.</summary>
public sealed record PackedBundle(string RelativePath, int AssetCount);
