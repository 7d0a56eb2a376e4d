namespace Fernwhistle.Engine.Bundles;

/// <summary>
/// The bundle container: a ZIP file whose entry "bundle.json" indexes the assets
/// (<c>{ "format": 1, "assets": [ { "name", "kind", "file", "meta"? } ] }</c>) and whose other
/// entries hold their bytes.
/// </summary>
internal static class BundleFormat
{
    public const int Version = 1;
    public const string IndexEntry = "bundle.json";
    public const string AssetFolder = "assets/";
    public const string MetaSuffix = ".meta.json";

    // ZIP keeps local times from 1980 on; one fixed stamp makes equal input give equal bytes.
    public static readonly DateTimeOffset FixedTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
}
