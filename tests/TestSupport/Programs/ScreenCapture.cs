using System.Diagnostics;

namespace Fernwhistle.TestSupport.Programs;

/// <summary>
/// The whole X screen of the calling test's program saved as a picture, for a person to look at after
/// the run. ImageMagick's <c>import</c> takes it; where it is not installed nothing is saved.
/// </summary>
public static class ScreenCapture
{
    private const string Import = "/usr/bin/import";

    public static bool Available => File.Exists(Import);

    /// <summary>Saves the screen into <paramref name="file"/>; false (and nothing saved) without ImageMagick.</summary>
    public static bool TrySave(string file)
    {
        if (!Available)
        {
            return false;
        }

        // A dialog is reported in the frame that shows it, before that frame is drawn.
        Thread.Sleep(TimeSpan.FromMilliseconds(500));
        using var import = Process.Start(new ProcessStartInfo(Import, ["-window", "root", file]) { RedirectStandardError = true, Environment = { ["DISPLAY"] = XInput.Display } });
        return import?.WaitForExit(10_000) == true;
    }
}
