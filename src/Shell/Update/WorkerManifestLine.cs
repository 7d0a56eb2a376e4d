using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// What the MD5 check makes of one manifest line before touching the disk. Only a line whose file
/// lies inside the data folder, is not one of the client's own files and whose address can be
/// requested is accepted; every other line is rejected, so nothing the server lists can write
/// outside the folder, replace the version record or stop the worker. An accepted line must end
/// verified, or the update fails.
/// </summary>
internal sealed record WorkerManifestLine(string LocalPath, string FullPath, string RemoteAddress, string SizeField, string Md5)
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static readonly System.Buffers.SearchValues<char> InvalidPathChars = System.Buffers.SearchValues.Create(Path.GetInvalidPathChars());

    public static StringComparer PathComparer { get; } =
        PathComparison == StringComparison.Ordinal ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    /// <summary>The file line to check, or none for an empty line or one that is rejected (and logged in <paramref name="rejections"/>).</summary>
    public static WorkerManifestLine? Parse(string line, int lineNumber, string dataFolder, string remoteBase, double maxSize, ManifestRejectionLog rejections)
    {
        var entry = FileManifest.ReadLine(line, maxSize, out var rejection);
        if (entry is null)
        {
            if (rejection is not null)
            {
                rejections.Add(lineNumber, rejection);
            }

            return null;
        }

        var relative = entry.Path.Trim();
        var localPath = entry.LocalFile(dataFolder);
        if (WhyOutside(relative, localPath, dataFolder, out var fullPath) is { } why)
        {
            rejections.Add(lineNumber, new ManifestRejection(ManifestRejection.OutsideDataFolder, why));
            return null;
        }

        if (ClientFiles.IsOwn(relative))
        {
            rejections.Add(lineNumber, new ManifestRejection(ManifestRejection.ClientOwnFile, $"\"{FileManifest.Shorten(relative)}\" is a file the client writes itself"));
            return null;
        }

        var remoteAddress = entry.RemoteAddress(remoteBase);
        if (!IsRequestable(remoteAddress))
        {
            rejections.Add(lineNumber, new ManifestRejection(
                ManifestRejection.NotRequestable,
                $"\"{FileManifest.Shorten(remoteAddress)}\" is not an http or https address (check the resource server of the server list)"));
            return null;
        }

        return new WorkerManifestLine(localPath, fullPath, remoteAddress, entry.SizeText, entry.Md5);
    }

    /// <summary>Whether <paramref name="localPath"/> names a file inside the data folder, with <paramref name="dataFolder"/> ending in "/".</summary>
    public static bool IsInside(string localPath, string dataFolder) => WhyOutside(null, localPath, dataFolder, out _) is null;

    private static string? WhyOutside(string? relative, string localPath, string dataFolder, out string full)
    {
        full = "";
        if (relative is not null)
        {
            if (relative.Length == 0)
            {
                return "its path is empty";
            }

            if (relative[0] is '/' or '\\' || Path.IsPathRooted(relative) || relative.Contains(':'))
            {
                return $"its path \"{FileManifest.Shorten(relative)}\" is absolute or names a drive";
            }

            if (relative.Split('/', '\\').Contains(".."))
            {
                return $"its path \"{FileManifest.Shorten(relative)}\" climbs out with \"..\"";
            }
        }

        if (localPath.AsSpan().ContainsAny(InvalidPathChars))
        {
            return $"its path \"{FileManifest.Shorten(localPath)}\" holds characters a path cannot hold";
        }

        var root = FullFolder(dataFolder);
        full = Path.GetFullPath(localPath);
        if (!full.StartsWith(root, PathComparison) || full.Length == root.Length || full.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"its path \"{FileManifest.Shorten(localPath)}\" is not a file inside the data folder \"{dataFolder}\"";
        }

        return null;
    }

    // The data folder is the same for every line of a check; its full form is worked out once.
    [ThreadStatic] private static (string Folder, string Full)? lastFolder;

    private static string FullFolder(string dataFolder)
    {
        if (lastFolder is { } known && ReferenceEquals(known.Folder, dataFolder))
        {
            return known.Full;
        }

        var full = Path.GetFullPath(dataFolder);
        full = full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
        lastFolder = (dataFolder, full);
        return full;
    }

    private static bool IsRequestable(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
