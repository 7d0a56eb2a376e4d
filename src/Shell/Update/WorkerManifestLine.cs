using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// What the MD5 check makes of one manifest line before touching the disk. Only a line whose file
/// lies inside the data folder and whose address can be requested is checked; every other line
/// counts as checked and is left alone, so nothing the server lists can write outside the folder
/// or stop the worker.
/// </summary>
internal sealed record WorkerManifestLine(string LocalPath, string FullPath, string RemoteAddress, string SizeField, string Md5)
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static readonly System.Buffers.SearchValues<char> InvalidPathChars = System.Buffers.SearchValues.Create(Path.GetInvalidPathChars());

    public static StringComparer PathComparer { get; } =
        PathComparison == StringComparison.Ordinal ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    /// <summary>The file line to check, or none for an empty line or one that is rejected (and logged).</summary>
    public static WorkerManifestLine? Parse(string line, int lineNumber, string dataFolder, string remoteBase)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return null;
        }

        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            return Reject(lineNumber, $"it has {fields.Length} field(s) where path|md5|size are needed");
        }

        var localPath = (dataFolder + fields[0]).Trim();
        if (WhyOutside(fields[0].Trim(), localPath, dataFolder, out var fullPath) is { } why)
        {
            return Reject(lineNumber, why);
        }

        var remoteAddress = remoteBase + fields[0];
        if (!IsRequestable(remoteAddress))
        {
            return Reject(lineNumber, $"\"{remoteAddress}\" is not an http or https address (check the resource server of the server list)");
        }

        return new WorkerManifestLine(localPath, fullPath, remoteAddress, fields[2].Trim(), fields[1].Trim());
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
                return $"its path \"{relative}\" is absolute or names a drive";
            }

            if (relative.Split('/', '\\').Contains(".."))
            {
                return $"its path \"{relative}\" climbs out with \"..\"";
            }
        }

        if (localPath.AsSpan().ContainsAny(InvalidPathChars))
        {
            return $"its path \"{localPath}\" holds characters a path cannot hold";
        }

        var root = FullFolder(dataFolder);
        full = Path.GetFullPath(localPath);
        if (!full.StartsWith(root, PathComparison) || full.Length == root.Length || full.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"its path \"{localPath}\" is not a file inside the data folder \"{dataFolder}\"";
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

    private static WorkerManifestLine? Reject(int lineNumber, string why)
    {
        Log.Error($"{FileManifest.FileName} line {lineNumber} is rejected: {why}. Nothing is written or downloaded for it; fix the manifest on the resource server.");
        return null;
    }
}
