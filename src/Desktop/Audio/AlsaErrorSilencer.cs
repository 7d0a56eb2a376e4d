using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fernwhistle.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines ("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'", some
/// thirty of them on a machine without a sound card) off the console. The sound device is opened through ALSA by
/// name, which loads the same library, so a handler set here is the one it reports through; the program says
/// once itself, as a warning, when no device could be opened.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private const string Library = "libasound.so.2";
    private const string SetHandler = "snd_lib_error_set_handler";

    /// <summary>Installs the silent handler; without the library (no ALSA, not Linux) there is nothing to silence.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var library)
            || !NativeLibrary.TryGetExport(library, SetHandler, out var setHandler))
        {
            return;
        }

        // The library stays loaded: it keeps the handler, and the sound device needs it anyway.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; one that reads none of its arguments takes any call safely.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
