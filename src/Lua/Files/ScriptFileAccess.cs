namespace Fernwhistle.Lua.Files;

/// <summary>
/// The one rule for every file a script names, through <c>io</c>, <c>os</c> or a host function that takes a
/// path: only files inside the game's data folder, read and written, and never the client's own files
/// written. A relative path starts in the data folder; a full path must lie inside it. As the update
/// treats the paths a manifest lists, a path with a ".." part is refused outright, and a path that
/// a symbolic link leads out of the folder is refused too, wherever the link sits. Script files of the
/// mounted bundles are read through the machine's loader, not through here.
/// </summary>
public sealed class ScriptFileAccess
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static readonly char[] InvalidPathChars = Path.GetInvalidPathChars();

    private readonly string? root;
    private readonly Func<string, bool> isClientFile;

    /// <param name="dataFolder">The game's data folder.</param>
    /// <param name="isClientFile">Whether a path relative to the data folder ("/" between folders) is one the client writes for itself.</param>
    public ScriptFileAccess(string dataFolder, Func<string, bool> isClientFile)
    {
        var full = Path.GetFullPath(dataFolder);
        root = Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
        this.isClientFile = isClientFile;
    }

    private ScriptFileAccess()
    {
        isClientFile = _ => true;
    }

    /// <summary>No data folder: every path is refused (machines of tools and tests that give scripts no files).</summary>
    public static ScriptFileAccess None { get; } = new();

    /// <summary>
    /// The real full path of <paramref name="path"/> for <paramref name="use"/>; <paramref name="function"/>
    /// is the script-facing name that asked, for the message.
    /// </summary>
    /// <exception cref="ScriptFileRefusedException">The path is outside what scripts may reach; the message says why.</exception>
    public string Resolve(string? path, ScriptFileUse use, string function)
    {
        var why = Check(path, use, out var real);
        return why is null ? real : throw new ScriptFileRefusedException($"{function}: \"{path}\" is refused: {why}.");
    }

    private string? Check(string? path, ScriptFileUse use, out string real)
    {
        real = string.Empty;
        if (root is null)
        {
            return "this host gives scripts no data folder, so they reach no files";
        }

        if (string.IsNullOrEmpty(path))
        {
            return "it names no file";
        }

        if (path.IndexOfAny(InvalidPathChars) >= 0)
        {
            return "it holds a character a path cannot hold";
        }

        if (path.Split('/', '\\').Contains(".."))
        {
            return $"it climbs with \"..\"; name files inside the data folder {root} without \"..\"";
        }

        var full = Path.GetFullPath(Path.IsPathFullyQualified(path) ? path : Path.Combine(root, path));
        if (!IsInside(full, root))
        {
            return $"it is outside the data folder {root}; scripts reach only files inside it (a relative path starts there)";
        }

        var realRoot = RealPath.Of(root);
        var reached = RealPath.Of(full);
        if (realRoot is null || reached is null)
        {
            return "the links along it loop";
        }

        realRoot = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (!IsInside(reached, realRoot))
        {
            return $"a link along it leads to {reached}, outside the data folder {root}";
        }

        var relative = reached[realRoot.Length..].Replace(Path.DirectorySeparatorChar, '/');
        if (use == ScriptFileUse.Write && isClientFile(relative))
        {
            return "it is one of the files the client keeps for itself; scripts may read it but not change it";
        }

        real = reached;
        return null;
    }

    // Inside means below the folder: the folder itself is not a file a script may open, move or remove.
    private static bool IsInside(string full, string folder) =>
        full.Length > folder.Length && full.StartsWith(folder, PathComparison);
}
