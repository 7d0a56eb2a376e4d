using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// The temporary files a transfer streams into beside its destination: "." + the file's name (at
/// most <see cref="NameKept"/> characters of it) + "." + a unique part + ".download".
/// </summary>
public static class PartialDownloads
{
    public const string Extension = ClientFiles.PartialDownloadExtension;

    // A name the file system only just accepts must still leave room for the temporary's additions.
    private const int NameKept = 100;

    /// <summary>A new temporary path beside <paramref name="destination"/>, unique, so an attempt still closing its file never collides with the next one.</summary>
    public static string TemporaryBeside(string destination)
    {
        var full = Path.GetFullPath(destination);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"\"{destination}\" names no file.");
        var name = Path.GetFileName(full);
        return Path.Combine(folder, $".{(name.Length <= NameKept ? name : name[..NameKept])}.{Guid.NewGuid():N}{Extension}");
    }

    /// <summary>
    /// Removes every partial download under <paramref name="folder"/> in one pass. Only call it when no
    /// transfer into the folder runs: a finished update leaves none that anyone still needs, also of files
    /// the manifest no longer lists. Returns the number removed.
    /// </summary>
    public static int RemoveAll(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "." + "*" + Extension, options))
            {
                if (ClientFiles.IsPartialDownload(Path.GetFileName(file)) && DeleteQuietly(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for partial downloads in \"{folder}\": {e.Message}");
        }

        return removed;
    }

    internal static bool DeleteQuietly(string? file)
    {
        if (file is null)
        {
            return false;
        }

        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The partial download \"{file}\" could not be removed ({e.Message}); delete it by hand.");
            return false;
        }
    }
}
