namespace Fernwhistle.Engine.Bundles;

/// <summary>
/// How large a bundle may be once inflated: each entry, and all of them together. Bundles come from
/// downloads; the sizes an entry claims are checked before it is inflated.
/// </summary>
public sealed record BundleLimits
{
    public static readonly BundleLimits Default = new(128L << 20, 512L << 20);

    public BundleLimits(long maxEntryBytes, long maxTotalBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxEntryBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxTotalBytes);

        // An entry is held in one array.
        MaxEntryBytes = Math.Min(maxEntryBytes, Array.MaxLength);
        MaxTotalBytes = maxTotalBytes;
    }

    public long MaxEntryBytes { get; }

    public long MaxTotalBytes { get; }
}
