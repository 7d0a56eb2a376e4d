using System.Runtime.InteropServices;

namespace Fernwhistle.Lua.Libraries.Socket;

/// <summary>The one system call the library makes itself: .NET has no way to connect to an address of no family.</summary>
internal static unsafe partial class UnixSockets
{
    [LibraryImport("libc", EntryPoint = "connect")]
    public static partial int Connect(int descriptor, byte* address, int length);
}
