namespace Fernwhistle.Lua.Files;

/// <summary>
/// The path a full path really reaches once every symbolic link along it is followed, as the system
/// follows them: a link's target replaces it, and a ".." after a link climbs from where the link led.
/// Parts that do not exist yet are kept as they are, so the path of a file about to be made has one too.
/// </summary>
internal static class RealPath
{
    // As many links as the system itself follows before it gives up on a loop.
    private const int MaxLinks = 40;

    /// <summary>The real path of <paramref name="fullPath"/>; none when the links along it loop.</summary>
    public static string? Of(string fullPath)
    {
        var current = Path.GetPathRoot(fullPath) ?? string.Empty;
        var remaining = new Stack<string>(Segments(fullPath[current.Length..]).Reverse());
        var links = 0;
        while (remaining.TryPop(out var segment))
        {
            if (segment is "" or ".")
            {
                continue;
            }

            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, segment);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? string.Empty;
                target = target[current.Length..];
            }

            foreach (var part in Segments(target).Reverse())
            {
                remaining.Push(part);
            }
        }

        return current;
    }

    private static string[] Segments(string path) => path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
}
