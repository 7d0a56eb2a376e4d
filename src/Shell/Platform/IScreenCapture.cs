namespace Fernwhistle.Shell.Platform;

/// <summary>Captures what the screen shows into a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next drawn frame at <paramref name="path"/>; the file exists once that frame has been drawn.</summary>
    void CaptureScreenshot(string path);
}
