using Fernwhistle.Desktop.Window;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Desktop.Platform;

/// <summary>Captures the game window: the next frame drawn is saved as the PNG.</summary>
internal sealed class WindowScreenCapture(WindowHost host) : IScreenCapture
{
    public void CaptureScreenshot(string path) => host.TakeScreenshot(path);
}
