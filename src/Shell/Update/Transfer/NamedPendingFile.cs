using Microsoft.Win32.SafeHandles;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// A hidden partial download beside the destination (see <see cref="PartialDownloads"/>), renamed over
/// it when placed; where files without a name are not to be had. One a killed run leaves behind is
/// removed at the end of the next update.
/// </summary>
internal sealed class NamedPendingFile : PendingFile
{
    private readonly string path;
    private bool placed;

    private NamedPendingFile(SafeFileHandle handle, string path)
        : base(handle) => this.path = path;

    public override string ReadablePath => path;

    public static NamedPendingFile Beside(string destination, long size)
    {
        var path = PartialDownloads.TemporaryBeside(destination);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new NamedPendingFile(Open(path, size), path);
    }

    public override void Place(string destination)
    {
        // Closed first: some systems refuse to rename a file that is open.
        Handle.Dispose();
        File.Move(path, destination, overwrite: true);
        placed = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!placed)
        {
            PartialDownloads.DeleteQuietly(path);
        }
    }

    /// <summary>
    /// A failed reservation only says "disk full" in its text; a second try without one tells a full
    /// disk from a name the file system refuses.
    /// </summary>
    private static SafeFileHandle Open(string path, long size)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, FileOptions.None, Math.Max(0, size));
        }
        catch (IOException reservation) when (size > 0)
        {
            File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write).Dispose();
            File.Delete(path);
            throw new DiskFullException($"there is no room for {size} bytes beside \"{path}\"", reservation);
        }
    }
}
