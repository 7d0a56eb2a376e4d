namespace Fernwhistle.Engine.Resources;

/// <summary>
/// The rule for resource names: relative, "/"-separated, and never able to climb out of a store's
/// root. Names come from scripts and downloaded data, so a bad one is refused, not repaired.
/// </summary>
public static class ResourcePath
{
    /// <summary>Returns <paramref name="path"/> when it is a safe relative resource name.</summary>
    /// <exception cref="ArgumentException">The name is empty, absolute, has a drive, a "\", an empty, "." or ".." segment.</exception>
    public static string Check(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var problem = Problem(path);
        return problem is null
            ? path
            : throw new ArgumentException($"Resource path \"{path}\" is refused: {problem}. Use a relative path with \"/\" between folder names.", nameof(path));
    }

    private static string? Problem(string path)
    {
        if (path.Length == 0)
        {
            return "it is empty";
        }

        if (path.StartsWith('/') || Path.IsPathRooted(path))
        {
            return "it is absolute";
        }

        if (path.Contains(':'))
        {
            return "it names a drive or stream";
        }

        if (path.Contains('\\'))
        {
            return "it contains \"\\\"";
        }

        if (path.Contains('\0'))
        {
            return "it contains a NUL character";
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return segment == ".." ? "it has a \"..\" segment" : "it has an empty or \".\" segment";
            }
        }

        return null;
    }
}
