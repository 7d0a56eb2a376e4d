using System.Globalization;
using System.Security.Cryptography;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Tools;

/// <summary>
/// What <c>serve</c> last announced, kept in its data folder as "served.txt": the resource version and
/// the hash of the manifest it served under it. A client that recorded a version never downloads again
/// under it, so new content under the same version would never reach it.
/// </summary>
internal static class ServedVersionRecord
{
    private const string FileName = "served.txt";

    /// <summary>Records what is served now; returns a warning when the content changed under a version served before.</summary>
    public static string? Check(string dataFolder, string resourceFolder, int resourceVersion)
    {
        var record = Path.Combine(dataFolder, FileName);
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(resourceFolder, FileManifest.FileName))));
        var version = resourceVersion.ToString(CultureInfo.InvariantCulture);
        var last = File.Exists(record) ? File.ReadAllText(record).Split(' ', StringSplitOptions.TrimEntries) : [];
        File.WriteAllText(record, version + " " + hash + "\n");
        return last is [var lastVersion, var lastHash] && lastVersion == version && lastHash != hash
            ? $"Warning: the files of {resourceFolder} changed since resource version {version} was served, but version {version} is served again: " +
              $"clients that downloaded it keep their old files. Serve the new files with --resource-version {(resourceVersion + 1).ToString(CultureInfo.InvariantCulture)}."
            : null;
    }
}
