using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Audio;

/// <summary>Where clips are looked up by path: the run's audio folder, by default the shipped "Resources" folder.</summary>
public static class AudioResources
{
    /// <summary>Folder that resource paths such as "Audio/BGM_main" are relative to, in the current run.</summary>
    public static string Root => RunContext.Require("Audio clip look-up").Platform.AudioRoot;

    /// <summary>
    /// The file for a resource path, trying the given extensions when the path has none. Paths come from
    /// downloaded scripts, so one that is rooted or climbs out of <see cref="Root"/> finds nothing.
    /// </summary>
    internal static string? Find(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path))
        {
            return null;
        }

        var root = Path.GetFullPath(Root);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var candidates = Path.HasExtension(path) && extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase)
            ? [path]
            : extensions.Select(extension => path + extension);
        foreach (var candidate in candidates)
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (full.StartsWith(rootWithSeparator, StringComparison.Ordinal) && File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }
}
