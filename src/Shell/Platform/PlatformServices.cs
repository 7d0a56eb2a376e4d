using Fernwhistle.Shell.Platform.Apple;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The device services the program provides to the shell: the program sets them when it starts
/// (the desktop program its window's clipboard and capture), tests their scripted stand-ins.
/// A service that is not provided is reported where it is needed.
/// </summary>
public static class PlatformServices
{
    public static IClipboard? Clipboard { get; set; }

    public static IScreenCapture? ScreenCapture { get; set; }

    /// <summary>Makes the Apple sign-in plugin's manager for a launch screen; null where Apple sign-in is not available.</summary>
    public static Func<Engine.World, IAppleSignIn>? AppleSignIn { get; set; }
}
