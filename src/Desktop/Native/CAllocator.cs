using System.Runtime.InteropServices;

namespace Fernwhistle.Desktop.Native;

/// <summary>
/// The C library allocator's settings for this process, which raylib, the GL driver, Lua, the image
/// and font decoders and the runtime's native parts all allocate from.
/// </summary>
internal static partial class CAllocator
{
    /// <summary>Blocks from this size up get pages of their own, which go back to the system when freed.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    // mallopt's parameter numbers in glibc's malloc.h.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>
    /// Fixes the thresholds at glibc's starting values. Left to itself glibc raises both each time a
    /// large block is freed (up to 32 MiB), so after the start's image decodes and bundle inflation
    /// later large blocks come from the heaps and stay resident there once freed, as holes and as free
    /// room at a heap's top that is no longer given back: about 3 MiB on the sample panel. Call it
    /// first thing, before the libraries allocate. Without glibc (another C library) it does nothing.
    /// </summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetOption(MmapThreshold, LargeBlockBytes);
            _ = SetOption(TrimThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without mallopt keeps its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int parameter, int value);
}
