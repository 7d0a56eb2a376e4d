using Fernwhistle.Desktop.Hosting;
using Fernwhistle.Engine.Platform;

namespace Fernwhistle.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.DataDirectory is { } dataDirectory)
        {
            Application.SetPersistentDataPath(dataDirectory);
        }

        var host = new WindowHost(new WindowSettings { QuitAfterFrames = options.Frames, ScreenshotOnQuit = options.ScreenshotPath });
        return host.Run() ? 0 : 1;
    }
}
