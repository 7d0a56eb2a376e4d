using System.Runtime.InteropServices;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// The C library's calls for files without a name, as Linux declares them; <see cref="UnnamedPendingFile"/>
/// wraps them. Each returns -1 on failure with the error number in <see cref="Marshal.GetLastPInvokeError"/>.
/// </summary>
internal static partial class LinuxFileCalls
{
    public const int AtCurrentFolder = -100;
    public const int AtFollowLink = 0x400;
    public const int KeepSize = 0x01;

    public const int NoSuchFile = 2;
    public const int Exists = 17;
    public const int IsAFolder = 21;
    public const int InvalidArgument = 22;
    public const int NotSupported = 95;

    private const string CLibrary = "libc.so.6";
    private const int WriteOnly = 0x1;
    private const int CloseOnExec = 0x80000;
    private const int Permissions = 0x1B6; // 0666, narrowed by the umask as for every file the program creates

    /// <summary>O_TMPFILE, which contains O_DIRECTORY, whose value differs between the architectures; 0 where it is not known.</summary>
    public static int TemporaryFileFlag { get; } = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 0x400000 | 0x10000,
        Architecture.Arm64 => 0x400000 | 0x4000,
        _ => 0,
    };

    /// <summary>A new file without a name in <paramref name="folder"/>, open for writing.</summary>
    public static int OpenUnnamed(string folder) => Open(folder, WriteOnly | CloseOnExec | TemporaryFileFlag, Permissions);

    [LibraryImport(CLibrary, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport(CLibrary, EntryPoint = "fallocate", SetLastError = true)]
    public static partial int Allocate(int descriptor, int mode, long offset, long length);

    [LibraryImport(CLibrary, EntryPoint = "linkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int LinkAt(int oldFolder, string oldPath, int newFolder, string newPath, int flags);
}
