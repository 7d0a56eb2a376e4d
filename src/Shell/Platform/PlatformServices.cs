using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Platform.Apple;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The device services the program provides to the shell in the current run: the desktop program
/// sets its window's clipboard and capture, tests their scripted stand-ins. A service that is not
/// provided is reported where it is needed.
/// </summary>
public sealed class PlatformServices
{
    private IClipboard? clipboard;
    private IScreenCapture? screenCapture;
    private Func<World, IAppleSignIn>? appleSignIn;

    public static IClipboard? Clipboard
    {
        get => Current.clipboard;
        set => Current.clipboard = value;
    }

    public static IScreenCapture? ScreenCapture
    {
        get => Current.screenCapture;
        set => Current.screenCapture = value;
    }

    /// <summary>Makes the Apple sign-in plugin's manager for a launch screen; null where Apple sign-in is not available.</summary>
    public static Func<World, IAppleSignIn>? AppleSignIn
    {
        get => Current.appleSignIn;
        set => Current.appleSignIn = value;
    }

    private static PlatformServices Current => RunContext.Require(nameof(PlatformServices)).Service(static _ => new PlatformServices());
}
