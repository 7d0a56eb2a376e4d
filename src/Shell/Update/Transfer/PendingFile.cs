using Microsoft.Win32.SafeHandles;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// Where a transfer's bytes go until their check has passed: nothing under the destination's name
/// changes before <see cref="Place"/>, and a file that is disposed unplaced leaves nothing behind
/// that could look finished.
/// </summary>
internal abstract class PendingFile : IDisposable
{
    private long written;

    protected PendingFile(SafeFileHandle handle) => Handle = handle;

    protected SafeFileHandle Handle { get; }

    /// <summary>A path the content can be read at before it is placed.</summary>
    public abstract string ReadablePath { get; }

    /// <summary>
    /// A pending file for <paramref name="destination"/>, in its folder (made when missing) so that
    /// placing it never copies, with room reserved for <paramref name="size"/> bytes when that is known.
    /// </summary>
    public static PendingFile Create(string destination, long size) =>
        (PendingFile?)UnnamedPendingFile.TryCreate(destination, size) ?? NamedPendingFile.Beside(destination, size);

    /// <summary>Writes <paramref name="bytes"/> after what was written before.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        RandomAccess.Write(Handle, bytes, written);
        written += bytes.Length;
    }

    /// <summary>Gives the content the destination's name, replacing what it held in one step.</summary>
    public abstract void Place(string destination);

    public virtual void Dispose() => Handle.Dispose();
}
