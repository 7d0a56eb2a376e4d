using Fernwhistle.Engine.App;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>
    /// A file's length in mebibytes, rounded to two decimals. The product is formed in single
    /// precision and the rounding done in double, which gives the same figures as the manifest tool.
    /// </summary>
    /// <exception cref="IOException">"md5file() fail, error:" and the cause, when the file cannot be read.</exception>
    public static double sizefile(string file)
    {
        try
        {
            var mebibytes = new FileInfo(file).Length * (1f / 1024) * (1f / 1024);
            return Math.Round(mebibytes, 2, MidpointRounding.ToEven);
        }
        catch (Exception e) when (IsFileAccessFailure(e))
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// The UTF-8 text of a file in the data folder (a path relative to it, or a full path inside it);
    /// the empty text when there is no such file. Scripts arrive as downloads, so they read nothing
    /// outside the game's own folder.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the data folder.</exception>
    public static string GetFileText(string path)
    {
        var folder = Path.GetFullPath(DataPath);
        var full = Path.GetFullPath(Path.IsPathFullyQualified(path) ? path : Path.Combine(folder, path));
        var inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException($"GetFileText reads only files in the data folder {folder}; \"{path}\" is outside it.");
        }

        return File.Exists(full) ? File.ReadAllText(full, System.Text.Encoding.UTF8) : string.Empty;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="contents"/> so that a crash at any
    /// moment leaves either the old file or the new one, never a part: the text goes to a
    /// temporary file in the same folder, reaches the disk, and is then renamed over the target.
    /// </summary>
    internal static void WriteAllTextAtomically(string path, string contents, System.Text.Encoding encoding) =>
        PlayerFileWrites.Run(() => WriteAndReplace(path, contents, encoding));

    private static void WriteAndReplace(string path, string contents, System.Text.Encoding encoding)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = encoding.GetBytes(contents);
                stream.Write(encoding.GetPreamble());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
