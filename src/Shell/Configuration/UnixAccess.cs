using System.Runtime.InteropServices;

namespace Fernwhistle.Shell.Configuration;

/// <summary>The system's own answer to whether this user may make files in a folder, asked without making one.</summary>
internal static partial class UnixAccess
{
    private const int WriteAndSearch = 2 | 1;

    public static bool CanWriteInto(string folder) => Access(folder, WriteAndSearch) == 0;

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);
}
