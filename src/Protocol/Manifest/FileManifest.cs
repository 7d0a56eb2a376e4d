using System.Globalization;

namespace Fernwhistle.Protocol.Manifest;

/// <summary>
/// The resource server's list of files, "files.txt": lines split at line feeds only, each file line
/// being path|md5|size-in-mebibytes, with any further fields ignored. This is the one reader of its
/// lines: the update, the demo and the tools all see the same entries and the same rejections.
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
    /// The lines of <see cref="SplitLines"/> one at a time, for a reader that keeps only some of them:
    /// a manifest of millions of lines is then never held as millions of strings at once.
    /// </summary>
    public static IEnumerable<string> Lines(string text)
    {
        var start = 0;
        int end;
        while ((end = text.IndexOf('\n', start)) >= 0)
        {
            yield return text[start..end];
            start = end + 1;
        }

        yield return text[start..];
    }

    /// <summary>How many lines <see cref="SplitLines"/> would give, without making them.</summary>
    public static int CountLines(string text) => text.AsSpan().Count('\n') + 1;

    /// <summary>
    /// The entry of one line, or none for a blank line. A line with fewer than three fields or a
    /// size that is not a number names no file the update could check; it is skipped with a warning
    /// to <paramref name="warn"/>.
    /// </summary>
    public static ManifestEntry? ParseLine(string line, int lineNumber, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        var entry = ReadLine(line, double.MaxValue, out var rejection);
        if (rejection is not null)
        {
            warn($"{FileName} line {lineNumber}: {rejection.Detail}; the line is skipped.");
        }

        return entry;
    }

    /// <summary>
    /// The entry of one line; none for a blank line (<paramref name="rejection"/> none too) or for a
    /// line that names no file the update could fetch and check (<paramref name="rejection"/> says
    /// why). A size must be a finite number of mebibytes from 0 to <paramref name="maxSize"/>: a
    /// server could otherwise put an absurd total in front of the player.
    /// </summary>
    public static ManifestEntry? ReadLine(string line, double maxSize, out ManifestRejection? rejection)
    {
        rejection = null;
        if (string.IsNullOrWhiteSpace(line))
        {
            return null;
        }

        var fields = line.Split('|', 4);
        if (fields.Length < 3)
        {
            rejection = new ManifestRejection(ManifestRejection.TooFewFields, $"expected path|md5|size, found {fields.Length} field(s)");
            return null;
        }

        var sizeText = fields[2].Trim();
        if (!double.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !double.IsFinite(size))
        {
            rejection = new ManifestRejection(ManifestRejection.SizeNotANumber, $"the size \"{Shorten(sizeText)}\" is not a number of mebibytes");
            return null;
        }

        if (size < 0 || size > maxSize)
        {
            rejection = new ManifestRejection(
                ManifestRejection.SizeOutOfRange,
                $"the size \"{Shorten(sizeText)}\" is outside 0 to {maxSize.ToString(CultureInfo.InvariantCulture)} mebibytes");
            return null;
        }

        return new ManifestEntry(fields[0], fields[1].Trim(), size) { SizeText = sizeText };
    }

    /// <summary>At most 40 characters of a field, for log lines a hostile manifest cannot blow up.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
