namespace Fernwhistle.DevServers.Pack;

/// <summary>Files under a folder, as "/"-separated relative paths in ordinal order, so packing never depends on the file system's listing order.</summary>
internal static class PackInput
{
    public static IReadOnlyList<string> Files(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new PackException($"Folder \"{folder}\" does not exist.");
        }

        return [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];
    }

    public static string CheckExtension(string extName) =>
        extName.Length > 1 && extName.StartsWith('.') && extName.IndexOfAny(['/', '\\', ':']) < 0
            ? extName
            : throw new PackException($"Bundle extension \"{extName}\" must start with \".\" and name no folder.");
}
