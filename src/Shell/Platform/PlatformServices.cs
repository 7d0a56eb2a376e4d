using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Platform.Apple;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The device services the program provides to the shell in a run: the desktop program sets its
/// window's clipboard and capture, tests their scripted stand-ins. A service that is not provided is
/// reported where it is needed.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>The run's services; none until the program provides them.</summary>
    public static PlatformServices Of(RunContext run) => run.Service(static _ => new PlatformServices());

    public IClipboard? Clipboard { get; set; }

    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>Makes the Apple sign-in plugin's manager for a launch screen; null where Apple sign-in is not available.</summary>
    public Func<World, IAppleSignIn>? AppleSignIn { get; set; }
}
