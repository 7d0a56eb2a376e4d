namespace Fernwhistle.Engine.Resources;

/// <summary>Resources as files under a root folder (the shipped Resources folder, the downloaded data folder).</summary>
public sealed class FolderStore : IResourceStore
{
    private readonly string root;

    public FolderStore(string rootFolder)
    {
        root = Path.GetFullPath(rootFolder);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }
    }

    public string Description => "folder " + root;

    public bool Contains(string path) => File.Exists(FullPath(path));

    public byte[]? TryRead(string path)
    {
        var full = FullPath(path);
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fernwhistle.Engine.Logging.Log.Error($"Reading resource \"{path}\" from {Description} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The file of a resource name; refuses names that would resolve outside the root.</summary>
    public string FullPath(string path)
    {
        var full = Path.GetFullPath(Path.Combine(root, ResourcePath.Check(path)));
        return full.StartsWith(root, StringComparison.Ordinal)
            ? full
            : throw new ArgumentException($"Resource path \"{path}\" resolves outside {root}.", nameof(path));
    }
}
