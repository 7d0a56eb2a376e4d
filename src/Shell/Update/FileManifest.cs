using System.Globalization;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// The resource server's list of files, "files.txt": lines split at line feeds only, each file line
/// being path|md5|size-in-mebibytes, with any further fields ignored.
/// </summary>
public static class FileManifest
{
    public const string FileName = "files.txt";

    /// <summary>
    /// The manifest's lines. A carriage return stays in its line (the field trimming removes it),
    /// and a manifest ending with a line feed has a final empty line.
    /// </summary>
    public static string[] SplitLines(string text) => text.Split('\n');

    /// <summary>
    /// The entry of one line, or none for a blank line. A line with fewer than three fields or a
    /// size that is not a number names no file the update could check; it is skipped with a warning.
    /// </summary>
    public static ManifestEntry? ParseLine(string line, int lineNumber)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return null;
        }

        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            Log.Warning($"{FileName} line {lineNumber}: expected path|md5|size, found {fields.Length} field(s); the line is skipped.");
            return null;
        }

        if (!double.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !double.IsFinite(size) || size < 0)
        {
            Log.Warning($"{FileName} line {lineNumber}: the size \"{fields[2].Trim()}\" is not a number of mebibytes; the line is skipped.");
            return null;
        }

        return new ManifestEntry(fields[0], fields[1].Trim(), size);
    }
}
