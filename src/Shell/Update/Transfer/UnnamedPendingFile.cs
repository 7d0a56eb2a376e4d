using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Fernwhistle.Shell.Update.Transfer.LinuxFileCalls;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// On Linux, a file without a name in the destination's folder: no listing shows it, the system
/// frees it when the program dies, and placing it links it under the destination's name. A named
/// temporary costs the folder two changes per file (its creation and its rename), each under the
/// folder's lock; in a folder of thousands of files, eight transfers spend much of their time
/// waiting for that lock, and one link is what writing the final name at once would cost.
/// </summary>
internal sealed class UnnamedPendingFile : PendingFile
{
    // Off for good, for this process, once the system or a file system turns out not to have them.
    private static volatile bool available = TemporaryFileFlag != 0 && OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd");

    // Whether linking one has worked in this process; until it has, the first file is linked once on trial.
    private static volatile bool linkingWorks;

    private UnnamedPendingFile(SafeFileHandle handle)
        : base(handle)
    {
    }

    /// <summary>The file's descriptor as a path; linking it by this path needs no privilege.</summary>
    public override string ReadablePath => string.Create(CultureInfo.InvariantCulture, $"/proc/self/fd/{Handle.DangerousGetHandle()}");

    /// <summary>A file without a name for <paramref name="destination"/>, or null where they are not to be had.</summary>
    public static UnnamedPendingFile? TryCreate(string destination, long size)
    {
        if (!available)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(destination)) ?? throw new ArgumentException($"\"{destination}\" names no file.");
        int descriptor;
        try
        {
            descriptor = OpenUnnamed(folder);
            if (descriptor < 0 && Marshal.GetLastPInvokeError() == NoSuchFile)
            {
                Directory.CreateDirectory(folder);
                descriptor = OpenUnnamed(folder);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            return null;
        }

        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error is NotSupported or IsAFolder or InvalidArgument)
            {
                // A file system (or a kernel) without unnamed files.
                available = false;
                return null;
            }

            throw Failure(error, $"no file could be made in \"{folder}\"");
        }

        var file = new UnnamedPendingFile(new SafeFileHandle(descriptor, ownsHandle: true));
        if (!linkingWorks && !LinksOnTrial(folder))
        {
            // A system that makes such files but will not link them (a security module, a /proc that refuses).
            file.Dispose();
            available = false;
            return null;
        }

        if (size > 0 && Allocate(descriptor, KeepSize, 0, size) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error != NotSupported)
            {
                file.Dispose();
                var failure = Failure(error, $"room for {size} bytes could not be reserved in \"{folder}\"");
                throw UpdateFailure.IsDiskFull(failure) ? new DiskFullException($"there is no room for {size} bytes in \"{folder}\"", failure) : failure;
            }
        }

        return file;
    }

    /// <summary>
    /// Links a file of its own under a partial download's name in <paramref name="folder"/> and removes
    /// that name again. Not the transfer's file: one that had a name cannot be linked once it lost it.
    /// </summary>
    private static bool LinksOnTrial(string folder)
    {
        var descriptor = OpenUnnamed(folder);
        if (descriptor < 0)
        {
            return false;
        }

        using var trial = new UnnamedPendingFile(new SafeFileHandle(descriptor, ownsHandle: true));
        var name = PartialDownloads.TemporaryBeside(Path.Combine(folder, "trial"));
        if (LinkAt(AtCurrentFolder, trial.ReadablePath, AtCurrentFolder, name, AtFollowLink) != 0)
        {
            return false;
        }

        PartialDownloads.DeleteQuietly(name);
        linkingWorks = true;
        return true;
    }

    public override void Place(string destination)
    {
        if (LinkAt(AtCurrentFolder, ReadablePath, AtCurrentFolder, destination, AtFollowLink) == 0)
        {
            return;
        }

        var error = Marshal.GetLastPInvokeError();
        if (error != Exists)
        {
            throw Failure(error, $"\"{destination}\" could not be given its content");
        }

        // The name holds a file already (an older version of it): linked beside it and renamed over it,
        // so the name holds the old file or the new one at every moment.
        var beside = PartialDownloads.TemporaryBeside(destination);
        if (LinkAt(AtCurrentFolder, ReadablePath, AtCurrentFolder, beside, AtFollowLink) != 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), $"\"{beside}\" could not be given its content");
        }

        try
        {
            File.Move(beside, destination, overwrite: true);
        }
        catch
        {
            PartialDownloads.DeleteQuietly(beside);
            throw;
        }
    }

    // The error number as the runtime's own file errors carry it, so a full disk is told apart the same way.
    private static IOException Failure(int error, string what) => new($"{what}: {Marshal.GetPInvokeErrorMessage(error)}", error);
}
